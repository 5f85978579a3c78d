using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// The process-wide store of learners: one folder per user ID under the data folder, the current user and
    /// session, the session file every recorded event rewrites, and the learner's progress.
    /// </summary>
    public partial class DataManager
    {
        public static readonly string CURRENT_USER_ID_KEY = "CURRENT_USER_ID";

        private static DataManager? instance;

        public readonly string rootDataFolder;
        public readonly string usersFolder;

        public User? currentUser;
        public UserSession? currentUserSession;

        /// <summary>The activity most recently launched from the activity menu; it stays set after completion.</summary>
        public TopicActivityData? PendingTopic { get; set; }

        /// <summary>How often a scenario's findings screen was opened in this process; never reset.</summary>
        public int FINDINGS_COUNTER;

        /// <summary>The store, created and started on first use.</summary>
        public static DataManager Instance => instance ??= new DataManager();

        /// <summary>Drops the singleton so the next access starts afresh (tests with their own data folder).</summary>
        internal static void ResetForTests()
        {
            instance?._sessionWriter.Stop(SessionWriteTimeout);
            instance = null;
            // Completions of a forgotten store's posts are dropped with the runtime they ran in; none is awaited.
            PostsInFlight = 0;
        }

        private DataManager()
        {
            rootDataFolder = Path.Combine(Application.persistentDataPath, UserLayout.AppDataFolder);
            usersFolder = UserLayout.Users(Application.persistentDataPath);
            Directory.CreateDirectory(rootDataFolder);
            Directory.CreateDirectory(usersFolder);
            RemoveStaleTemporaryFiles();
            _sessionFile = new SessionFile(_sessionWriter);
            // A session file a killed run was writing is repaired before anything reads it.
            SessionWriter.MendAfterCrash(usersFolder);
            HookExits();

            // The instance must be reachable while the last user is restored: initUser logs and writes through it.
            instance = this;
            RestoreLastUser();
        }

        private static bool _exitsHooked;

        /// <summary>
        /// Events handed to the session writer and not yet written go to disk before the process ends: on a quit,
        /// at the process's end and when an unhandled error ends it.
        /// </summary>
        private static void HookExits()
        {
            if (_exitsHooked) return;
            _exitsHooked = true;
            Application.quitting += static () => instance?._sessionWriter.Drain(SessionWriteTimeout);
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => instance?._sessionWriter.Stop(TimeSpan.FromSeconds(5));
            AppDomain.CurrentDomain.UnhandledException += static (_, _) => instance?._sessionWriter.Drain(TimeSpan.FromSeconds(5));
        }

        private void RestoreLastUser()
        {
            var id = PlayerPrefs.GetString(CURRENT_USER_ID_KEY, "");
            if (string.IsNullOrEmpty(id)) return;
            if (IsValidUserID(id) && checkForExistingUser(id))
            {
                try
                {
                    initUser(id);
                    createUserSession(currentUser!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Nobody is signed in; the entry panel is where the learner tries again and is told why.
                    Debug.LogError("Cannot open the last learner " + id + ": " + e.Message);
                    ReportProblem("The last learner could not be opened",
                        "The files of the learner " + id + " could not be opened (" + Describe(e) + "). Sign in again; " +
                        "if it fails again, ask whoever administers this device to check the data folder.");
                }
                return;
            }
            Debug.Log(id + "FOLDER NOT FOUND. DELETING CURRENT_USER_ID");
            PlayerPrefs.DeleteKey(CURRENT_USER_ID_KEY);
            SavePreferences();
        }

        /// <summary>
        /// Forces the preferences to disk after the current-user key changed. Only the next start's restore of the
        /// last learner depends on it, so a failure is logged and the work in hand goes on.
        /// </summary>
        private static void SavePreferences()
        {
            try
            {
                PlayerPrefs.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Cannot save the preferences (the last learner is not remembered): " + e.Message);
            }
        }

        /// <summary>
        /// Whether <paramref name="id"/> is safe to join to the users folder: exactly one file-name component, so
        /// neither separator, nothing relative and nothing rooted. Folders that earlier versions created under
        /// looser rules still pass, so they can still be signed into and uploaded; a new ID must also meet
        /// <see cref="UserIds.Problem"/>.
        /// </summary>
        public static bool IsValidUserID(string? id)
        {
            if (string.IsNullOrEmpty(id)) return false;
            if (id == "." || id == "..") return false;
            if (id.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0) return false;
            return !Path.IsPathRooted(id);
        }

        /// <summary>
        /// The folder name of the existing user <paramref name="id"/>: the folder of exactly that name, else the one
        /// whose name is the same ID in another case (IDs do not differ by case); null when there is none.
        /// </summary>
        public string? ExistingUserFolderName(string id)
        {
            if (!IsValidUserID(id)) return null;
            if (Directory.Exists(Path.Combine(usersFolder, id))) return id;
            string[] folders;
            try { folders = Directory.GetDirectories(usersFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            return folders.Select(Path.GetFileName).OfType<string>()
                .Where(name => UserIds.Same(name, id))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
        }

        /// <summary>
        /// The user ID a typed text signs in as, or why it cannot: the folder of exactly the typed name when one
        /// exists (whatever today's rules say of it), else the trimmed text, as an existing user in any case or a
        /// new ID that meets the rules. Both null for an empty field.
        /// </summary>
        public (string? ID, string? Problem) ResolveSignIn(string? typed)
        {
            typed ??= "";
            if (typed.Length == 0) return (null, null);
            if (IsValidUserID(typed) && Directory.Exists(Path.Combine(usersFolder, typed))) return (typed, null);
            var id = UserIds.Normalise(typed);
            if (id.Length > 0 && ExistingUserFolderName(id) is { } existing) return (existing, null);
            var problem = UserIds.Problem(id);
            return problem is null ? (id, null) : (null, problem);
        }

        /// <summary>The folder name <paramref name="id"/> opens: an existing user's folder, or a new ID that meets the rules.</summary>
        private string RequireUserFolderName(string id)
        {
            if (ExistingUserFolderName(id) is { } existing) return existing;
            if (UserIds.Problem(id) is { } problem) throw new ArgumentException("\"" + id + "\" is not a valid user ID: " + problem, nameof(id));
            return id;
        }

        /// <summary>Temporary files that runs killed mid-write left in the users' folders.</summary>
        private void RemoveStaleTemporaryFiles()
        {
            var folders = new List<string> { rootDataFolder, usersFolder };
            try
            {
                foreach (var user in Directory.GetDirectories(usersFolder))
                {
                    folders.Add(user);
                    folders.Add(UserLayout.Sessions(user));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Cannot list " + usersFolder + ": " + e.Message);
            }
            foreach (var folder in folders)
                foreach (var stale in AtomicFile.RemoveStaleTemporaryFiles(folder))
                    Debug.Log("Removed the temporary file " + stale + " of a run that ended mid-write");
        }

        /// <summary>
        /// Tells whoever uses the device that something failed and what to do, on screen where a user interface
        /// runs and always in the log.
        /// </summary>
        internal static void ReportProblem(string title, string message) => _Halden_.UI.Notice.Show(title, message);

        /// <summary>
        /// Words for a file-system failure on screen: a full disk says so, anything else gives the system's own text
        /// with each folder path cut to its last part (the log keeps the whole path), so that it fits a notice.
        /// </summary>
        internal static string Describe(Exception e) => IsDiskFull(e)
            ? "The disk is full."
            : ForScreen(e.Message);

        internal static string ForScreen(string message) =>
            System.Text.RegularExpressions.Regex.Replace(message, @"(?:[A-Za-z]:)?[\\/][^\s'""]*[\\/]([^\s'""\\/]+)", "$1");

        /// <summary>Whether <paramref name="e"/> says the disk is full (ENOSPC; ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows).</summary>
        internal static bool IsDiskFull(Exception e)
        {
            if (e is not IOException) return false;
            var code = e.HResult & 0xFFFF;
            return OperatingSystem.IsWindows() ? code is 112 or 39 : code == 28;
        }
    }
}
