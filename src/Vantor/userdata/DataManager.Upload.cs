using System.Text;
using System.Text.Json;
using Vantor.Engine;

namespace _Halden_
{
    /// <summary>Everything one learner recorded, merged from their session files for one upload.</summary>
    [Serializable]
    public class UserData
    {
        public string userID = "";
        public List<UserSession> userSessions = new();
    }

    /// <summary>The upload endpoint's answer.</summary>
    [Serializable]
    public class GoogleResponse
    {
        public string response = "";
        public bool didSucceed;
    }

    public partial class DataManager
    {
        public const string UploadEndpointKey = "UploadEndpoint";

        /// <summary>
        /// The longest the main thread waits for the upload endpoint. The request blocks the frame loop, so an
        /// endpoint that never answers must not freeze the application for the HTTP client's default minute.
        /// </summary>
        public static readonly TimeSpan UploadTimeout = TimeSpan.FromSeconds(30);

        /// <summary>
        /// Merges every session file of <paramref name="id"/> into one consolidated file, posts it to the upload
        /// endpoint and, when the endpoint stored it, moves the session files to "uploaded_sessions" so that they
        /// are not sent again. The current user and session are left as they are.
        /// </summary>
        public bool uploadUserFile(string id)
        {
            if (!IsValidUserID(id))
            {
                Debug.LogError("\"" + id + "\" is not a valid user ID; nothing uploaded");
                return false;
            }

            // The session writer neither appends to nor rewrites a session file while it is read and moved.
            using var sessionWrites = HoldSessionWrites();

            // 1. the folders, as initUser lays them out
            var userFolder = UserLayout.User(usersFolder, id);
            var sessionsFolder = UserLayout.Sessions(userFolder);
            Directory.CreateDirectory(userFolder);
            Directory.CreateDirectory(sessionsFolder);

            // 2. the session files; sorted so that sessions (named by their timestamp) go out in time order
            var sessionFiles = Directory.GetFiles(sessionsFolder);
            Array.Sort(sessionFiles, StringComparer.Ordinal);

            // 3. one record holding every session. A damaged file stops the upload before anything is written
            // or sent: uploading the rest would report the user's data as delivered while a session is missing.
            var userData = new UserData { userID = id };
            foreach (var path in sessionFiles)
            {
                Debug.Log("File found: " + path);
                var text = File.ReadAllText(path);
                UserSessionOutput output;
                try
                {
                    output = Json.Deserialize<UserSessionOutput>(text);
                }
                catch (JsonException e)
                {
                    Debug.LogError("Session file " + path + " is not valid JSON (" + e.Message + "); upload of " + id + " stopped, nothing sent");
                    return false;
                }
                userData.userSessions.Add(output.userSession);
                Debug.Log("File contents of " + path + ": " + text);
            }

            // 4. the consolidated file, kept whatever the outcome
            var consolidatedPath = Path.Combine(userFolder,
                id + "_CONSOLIDATED_" + TimeStampCreator.getTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture) + ".json");
            UserFiles.WriteAtomically(consolidatedPath, Encoding.UTF8.GetBytes(Json.Serialize(userData, indented: true)), userFolder);
            Debug.Log("WROTE CONSOLIDATED FILE: " + consolidatedPath);

            // 5. the blocking POST
            var body = File.ReadAllBytes(consolidatedPath);
            var answer = WebRequest.PostBlocking(Settings.Get(UploadEndpointKey, ""), body, "application/octet-stream", UploadTimeout);
            if (answer.Result == WebRequestResult.ConnectionError)
            {
                // No answer at all: a failure like any other, so the button can say so instead of "UPLOADING".
                Debug.LogError("Upload of " + id + " got no answer: " + answer.Error);
                return false;
            }

            // 6.-9. the answer
            try
            {
                Debug.Log("Response: " + answer.Text);
                var response = Json.Deserialize<GoogleResponse>(answer.Text);
                if (!response.didSucceed)
                {
                    Debug.Log("FAILED TO UPLOAD USER DATA FOR userID: " + id);
                    return false;
                }
                Debug.Log("SUCCESSFULLY UPLOADED USER DATA userID: " + id);
                var uploadedFolder = UserLayout.UploadedSessions(userFolder);
                Directory.CreateDirectory(uploadedFolder);
                foreach (var path in sessionFiles)
                {
                    // The current session's file comes back after its next event and is then sent again whole;
                    // the newer copy holds every event of the older one, so it replaces it.
                    File.Move(path, Path.Combine(uploadedFolder, Path.GetFileName(path)), overwrite: true);
                }
                return true;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
                return false;
            }
        }
    }
}
