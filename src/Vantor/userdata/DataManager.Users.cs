using System.Text.Json;
using Vantor.Engine;

namespace _Halden_
{
    public partial class DataManager
    {
        /// <summary>Whether a user folder exists for <paramref name="id"/> (in any case: IDs do not differ by case).</summary>
        public bool checkForExistingUser(string id) => ExistingUserFolderName(id) is not null;

        public void loadExistingUser(string id) => initUser(id);

        /// <summary>Closes the current user's session, opens the new user with a fresh session and starts it.</summary>
        public User createUser(string id)
        {
            // The new user's files are made ready first: when they cannot be, nothing of the current user's
            // session is closed and the caller can say why sign-in failed.
            var user = PrepareUser(id);
            if (currentUser is not null)
            {
                addEvent(new VantorEvent { type = VantorEvent.SESSION_END });
                saveCurrentUserData();
            }
            Open(user);
            createUserSession(user);
            addEvent(new VantorEvent { type = VantorEvent.SESSION_START });
            saveCurrentUserData();
            Debug.Log(user.ID + " CREATED");
            return user;
        }

        /// <summary>Makes a new session (ID = timestamp = now) current; it records nothing and writes nothing.</summary>
        public void createUserSession(User user)
        {
            var now = TimeStampCreator.getTimeStamp();
            currentUserSession = new UserSession { timestamp = now, ID = now, userID = user.ID };
        }

        /// <summary>
        /// Makes <paramref name="id"/> the current user, creating its folders and progress file if needed. A failure
        /// to read or write the user's files leaves the current user as it was and propagates to the caller.
        /// </summary>
        public void initUser(string id) => Open(PrepareUser(id));

        private void Open(User user)
        {
            currentUser = user;
            PlayerPrefs.SetString(CURRENT_USER_ID_KEY, user.ID);
            SavePreferences();
        }

        /// <summary>
        /// The user's folders, created if absent, and their progress, read from the progress file (fresh when there
        /// is none) and written back so that every user has one. A progress file that cannot be read is never
        /// written over: one that is not valid JSON is moved aside first, one that cannot be opened stops here.
        /// </summary>
        private User PrepareUser(string id)
        {
            var name = RequireUserFolderName(id);
            var user = new User { ID = name };
            user.dataFolderPath = UserLayout.User(usersFolder, name);
            if (File.Exists(user.dataFolderPath))
                throw new IOException("The learner's folder " + user.dataFolderPath + " is a file, not a folder");
            UserFiles.Check(user.dataFolderPath);
            Directory.CreateDirectory(user.dataFolderPath);
            user.sessionsFolderPath = UserLayout.Sessions(user.dataFolderPath);
            if (File.Exists(user.sessionsFolderPath))
                throw new IOException("The sessions folder " + user.sessionsFolderPath + " is a file, not a folder");
            UserFiles.Check(user.sessionsFolderPath);
            Directory.CreateDirectory(user.sessionsFolderPath);

            var path = Path.Combine(user.dataFolderPath, name + "_APPDATA.json");
            if (Directory.Exists(path))
                throw new IOException("The progress file " + path + " is a folder, not a file");
            UserAppProgressData? progress = null;
            if (File.Exists(path)) progress = ReadProgress(path);

            user.appProgressDataFilePath = path;
            if (progress is null)
            {
                Debug.Log("WE SHOULDN'T GET HERE BUT WE DO");
                progress = new UserAppProgressData();
            }
            user.appProgressData = progress;
            WriteProgress(user);
            return user;
        }

        /// <summary>
        /// The progress in <paramref name="path"/>, or null when the file holds no object. A file that is not
        /// valid JSON is moved aside (".corrupt", numbered so no earlier copy is overwritten) so that sign-in
        /// completes with fresh progress, the damaged file stays available for recovery, and the learner is told.
        /// </summary>
        private static UserAppProgressData? ReadProgress(string path)
        {
            UserFiles.Check(path);
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return null;
            UserAppProgressData? progress;
            try
            {
                progress = JsonSerializer.Deserialize<UserAppProgressData>(text, Json.Compact);
            }
            catch (JsonException e)
            {
                var aside = AtomicFile.MoveAside(path, ".corrupt");
                Debug.LogError("Progress file " + path + " is not valid JSON (" + e.Message + "); moved it to " + aside +
                               " and started with fresh progress");
                ReportProblem("Your progress was reset",
                    "Your saved progress could not be read, so the activities start again as not done. The damaged file " +
                    "was kept in your folder as " + Path.GetFileName(aside) + "; whoever administers this device can recover it from there.");
                return new UserAppProgressData();
            }
            if (progress is null) return null;
            progress.completedTopicActivities ??= new List<string>();
            Debug.Log("File contents of " + path + ": " + text);
            return progress;
        }

        /// <summary>Appends the activity's name to the completed list (repeats allowed) and saves the progress.</summary>
        public void addCompletedTopic(TopicActivityData? topicData)
        {
            if (topicData is null || currentUser is null) return;
            currentUser.appProgressData.completedTopicActivities.Add(topicData.name);
            SaveProgress();
        }

        /// <summary>Marks the pending activity complete and records it; it stays pending until another is launched.</summary>
        public void SavePendingTopic()
        {
            if (PendingTopic is null) return;
            addCompletedTopic(PendingTopic);
            var evt = new VantorEvent { type = VantorEvent.TOPIC_ACTIVITY_COMPLETED };
            evt.addInfo("Topic name", PendingTopic.name);
            addEvent(evt);
        }

        /// <summary>Keeps the highest completed SJT index.</summary>
        public void addCompletedSJT(int index)
        {
            if (currentUser is null) return;
            if (index <= currentUser.appProgressData.lastCompletedSJTIndex) return;
            currentUser.appProgressData.lastCompletedSJTIndex = index;
            SaveProgress();
        }

        public int getNumSessionsForUser(string id)
        {
            if (!IsValidUserID(id)) return 0;
            var folder = UserLayout.Sessions(UserLayout.User(usersFolder, id));
            return Directory.Exists(folder) ? Directory.GetFiles(folder).Length : 0;
        }

        private void writeUserAppData()
        {
            if (currentUser is null) return;
            WriteProgress(currentUser);
        }

        private static void WriteProgress(User user)
        {
            var path = user.appProgressDataFilePath;
            var bytes = System.Text.Encoding.UTF8.GetBytes(Json.Serialize(user.appProgressData, indented: true));
            UserFiles.WriteAtomically(path, bytes, user.dataFolderPath);
            Debug.Log("WROTE FILE: " + path);
        }

        /// <summary>
        /// Writes the progress after an activity; a failure keeps the progress in memory (it is written again with
        /// the next change) and tells the learner, instead of breaking the activity that just finished.
        /// </summary>
        private void SaveProgress()
        {
            try
            {
                writeUserAppData();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(e, currentUser?.appProgressDataFilePath ?? "");
            }
        }

        /// <summary>Logs a failed write of the learner's files and says on screen what happened and what to do.</summary>
        internal static void ReportWriteFailure(Exception e, string path)
        {
            Debug.LogError("Cannot write " + path + ": " + e.Message);
            ReportProblem("Your work could not be saved",
                (IsDiskFull(e) ? "The disk is full, so " : "A file could not be written (" + Describe(e) + "), so ") +
                "what you do now is kept only until the application closes. Free some disk space or tell whoever " +
                "administers this device; your work is saved again with your next step.");
        }
    }
}
