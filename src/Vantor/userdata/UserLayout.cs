namespace _Halden_
{
    /// <summary>
    /// Where a learner's files live under the data folder: app_data/users/&lt;id&gt;/ holding the progress file, the
    /// session files in sessions/ and the uploaded ones in uploaded_sessions/. Spelt here once.
    /// </summary>
    internal static class UserLayout
    {
        public const string AppDataFolder = "app_data";
        public const string UsersFolder = "users";
        public const string SessionsFolder = "sessions";
        public const string UploadedSessionsFolder = "uploaded_sessions";

        /// <summary>The folder of every learner: app_data/users under <paramref name="dataFolder"/>.</summary>
        public static string Users(string dataFolder) => Path.Combine(dataFolder, AppDataFolder, UsersFolder);

        /// <summary>A learner's folder inside the users folder.</summary>
        public static string User(string usersFolder, string id) => Path.Combine(usersFolder, id);

        /// <summary>A learner's session files, inside the learner's folder.</summary>
        public static string Sessions(string userFolder) => Path.Combine(userFolder, SessionsFolder);

        public static string UploadedSessions(string userFolder) => Path.Combine(userFolder, UploadedSessionsFolder);
    }
}
