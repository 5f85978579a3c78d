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
                initUser(id);
                createUserSession(currentUser!);
                return;
            }
            Debug.Log(id + "FOLDER NOT FOUND. DELETING CURRENT_USER_ID");
            PlayerPrefs.DeleteKey(CURRENT_USER_ID_KEY);
            PlayerPrefs.Save();
        }

        /// <summary>
        /// Whether <paramref name="id"/> can name a user folder: one file-name component on every system the
        /// data may be copied to, so neither separator, nothing relative and nothing rooted.
        /// </summary>
        public static bool IsValidUserID(string? id)
        {
            if (string.IsNullOrEmpty(id)) return false;
            if (id == "." || id == "..") return false;
            if (id.IndexOfAny(new[] { '/', '\\', '\0' }) >= 0) return false;
            return !Path.IsPathRooted(id);
        }

        private static void RequireValidUserID(string id)
        {
            if (!IsValidUserID(id)) throw new ArgumentException("\"" + id + "\" is not a valid user ID", nameof(id));
        }
    }
}
