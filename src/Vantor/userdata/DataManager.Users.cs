using System.Text.Json;
using Vantor.Engine;

namespace _Halden_
{
    public partial class DataManager
    {
        public bool checkForExistingUser(string id) =>
            IsValidUserID(id) && Directory.Exists(Path.Combine(usersFolder, id));

        public void loadExistingUser(string id) => initUser(id);

        /// <summary>Closes the current user's session, opens the new user with a fresh session and starts it.</summary>
        public User createUser(string id)
        {
            RequireValidUserID(id);
            if (currentUser is not null)
            {
                addEvent(new VantorEvent { type = VantorEvent.SESSION_END });
                saveCurrentUserData();
            }
            initUser(id);
            var user = currentUser!;
            createUserSession(user);
            addEvent(new VantorEvent { type = VantorEvent.SESSION_START });
            saveCurrentUserData();
            Debug.Log(id + " CREATED");
            return user;
        }

        /// <summary>Makes a new session (ID = timestamp = now) current; it records nothing and writes nothing.</summary>
        public void createUserSession(User user)
        {
            var now = TimeStampCreator.getTimeStamp();
            currentUserSession = new UserSession { timestamp = now, ID = now, userID = user.ID };
        }

        /// <summary>Makes <paramref name="id"/> the current user, creating its folders and progress file if needed.</summary>
        public void initUser(string id)
        {
            RequireValidUserID(id);
            var user = new User { ID = id };
            user.dataFolderPath = UserLayout.User(usersFolder, id);
            Directory.CreateDirectory(user.dataFolderPath);
            user.sessionsFolderPath = UserLayout.Sessions(user.dataFolderPath);
            Directory.CreateDirectory(user.sessionsFolderPath);

            currentUser = user;

            var path = Path.Combine(user.dataFolderPath, id + "_APPDATA.json");
            UserAppProgressData? progress = null;
            if (File.Exists(path)) progress = ReadProgress(path);

            user.appProgressDataFilePath = path;
            if (progress is null)
            {
                Debug.Log("WE SHOULDN'T GET HERE BUT WE DO");
                progress = new UserAppProgressData();
            }
            user.appProgressData = progress;
            writeUserAppData();

            PlayerPrefs.SetString(CURRENT_USER_ID_KEY, id);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// The progress in <paramref name="path"/>, or null when the file holds no object. A file that is not
        /// valid JSON is moved aside (".corrupt") so that sign-in completes with fresh progress and the damaged
        /// file stays available for recovery.
        /// </summary>
        private static UserAppProgressData? ReadProgress(string path)
        {
            var text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) return null;
            UserAppProgressData? progress;
            try
            {
                progress = JsonSerializer.Deserialize<UserAppProgressData>(text, Json.Compact);
            }
            catch (JsonException e)
            {
                var aside = path + ".corrupt";
                File.Move(path, aside, overwrite: true);
                Debug.LogError("Progress file " + path + " is not valid JSON (" + e.Message + "); moved it to " + aside +
                               " and started with fresh progress");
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
            writeUserAppData();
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
            writeUserAppData();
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
            var path = currentUser.appProgressDataFilePath;
            var bytes = System.Text.Encoding.UTF8.GetBytes(Json.Serialize(currentUser.appProgressData, indented: true));
            UserFiles.WriteAtomically(path, bytes, currentUser.dataFolderPath);
            Debug.Log("WROTE FILE: " + path);
        }
    }
}
