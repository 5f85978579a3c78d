using System.Globalization;
using System.Text;
using System.Text.Json;
using Vantor.Engine;
using Vantor.Platform;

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

    /// <summary>How one upload ended: success, or the reason it failed; and the session files left unread.</summary>
    public sealed class UploadOutcome
    {
        public bool succeeded;

        /// <summary>Why the upload failed, in words for the administrator; null on success.</summary>
        public string? problem;

        /// <summary>Names of the session files that could not be read and stayed where they were.</summary>
        public List<string> unreadableFiles = new();
    }

    /// <summary>One user's upload: waiting for an earlier one, sending, or done with its outcome.</summary>
    public sealed class UploadOperation
    {
        public enum Stage { Waiting, Uploading, Done }

        internal UploadOperation(string userID) => this.userID = userID;

        public string userID { get; }
        public Stage stage { get; internal set; } = Stage.Waiting;
        public bool isDone => stage == Stage.Done;
        public UploadOutcome? outcome { get; internal set; }

        /// <summary>Raised on the main thread when the stage changes.</summary>
        public event Action<UploadOperation>? changed;

        internal void Raise() => changed?.Invoke(this);
    }

    public partial class DataManager
    {
        public const string UploadEndpointKey = "UploadEndpoint";
        public const string UploadTimeoutKey = "UploadTimeoutSeconds";

        /// <summary>The longest an upload waits for the endpoint's answer (the setting, 1 to 300 s; 30 s by default).</summary>
        public static TimeSpan UploadTimeout =>
            TimeSpan.FromSeconds(int.TryParse(Settings.Get(UploadTimeoutKey, "30"), NumberStyles.None, CultureInfo.InvariantCulture, out var s)
                ? Math.Clamp(s, 1, 300)
                : 30);

        /// <summary>Uploads asked for and not finished, oldest first; the first one is sending.</summary>
        private readonly List<UploadOperation> _uploads = new();

        /// <summary>The unfinished upload of <paramref name="id"/>, or null.</summary>
        public UploadOperation? UploadFor(string id) => _uploads.FirstOrDefault(u => u.userID == id);

        /// <summary>
        /// Starts the upload of <paramref name="id"/>'s sessions, or queues it behind the one sending, so uploads
        /// run one after the other. Asking again for a user whose upload is unfinished gives that upload. The
        /// files are read and moved on the main thread; only the request runs in the background, and its result is
        /// applied on the main thread, whether or not a panel is still showing.
        /// </summary>
        public UploadOperation BeginUpload(string id)
        {
            if (UploadFor(id) is { } running) return running;
            var operation = new UploadOperation(id);
            _uploads.Add(operation);
            if (_uploads.Count == 1) StartNextUpload();
            return operation;
        }

        private void StartNextUpload()
        {
            while (_uploads.Count > 0)
            {
                var operation = _uploads[0];
                operation.stage = UploadOperation.Stage.Uploading;
                operation.Raise();
                var prepared = PrepareUpload(operation.userID);
                if (prepared.Outcome is { } early)
                {
                    EndUpload(operation, early);
                    continue;
                }
                PostUpload(prepared).ContinueWith(t =>
                {
                    var answer = t.IsCompletedSuccessfully
                        ? t.Result
                        : new BlockingResponse(WebRequestResult.ConnectionError, 0, "", t.Exception?.GetBaseException().Message);
                    MainThread.Post(() =>
                    {
                        EndUpload(operation, FinishUpload(prepared, answer));
                        StartNextUpload();
                    });
                }, TaskScheduler.Default);
                return;
            }
        }

        private void EndUpload(UploadOperation operation, UploadOutcome outcome)
        {
            operation.outcome = outcome;
            operation.stage = UploadOperation.Stage.Done;
            _uploads.Remove(operation);
            operation.Raise();
        }

        /// <summary>
        /// Merges every readable session file of <paramref name="id"/> into one consolidated file, posts it to the
        /// upload endpoint and, when the endpoint stored it, moves those session files to "uploaded_sessions" so
        /// that they are not sent again. The current user and session are left as they are. Waits for the answer
        /// on the calling thread; the data admin panel uses <see cref="BeginUpload"/>.
        /// </summary>
        public bool uploadUserFile(string id) => UploadNow(id).succeeded;

        /// <summary>As <see cref="uploadUserFile"/>, with the reason of a failure.</summary>
        public UploadOutcome UploadNow(string id)
        {
            var prepared = PrepareUpload(id);
            if (prepared.Outcome is { } early) return early;
            return FinishUpload(prepared, PostUpload(prepared).GetAwaiter().GetResult());
        }

        /// <summary>What an upload sends and, afterwards, moves; or its outcome when it ends before sending.</summary>
        private sealed class PreparedUpload
        {
            public string ID = "";
            public string UserFolder = "";
            public string Endpoint = "";
            public byte[] Body = Array.Empty<byte>();
            public List<string> SentFiles = new();
            /// <summary>The length of each sent file when it was read: a file that has grown since holds events not sent.</summary>
            public Dictionary<string, long> SentLengths = new(StringComparer.Ordinal);
            public List<string> Unreadable = new();
            public UploadOutcome? Outcome;
        }

        private static UploadOutcome Failed(string problem, List<string>? unreadable = null)
        {
            Debug.LogError(problem);
            return new UploadOutcome { succeeded = false, problem = problem, unreadableFiles = unreadable ?? new List<string>() };
        }

        /// <summary>Steps 1 to 4 of the upload, on the main thread: the folders, the session files, the consolidated file.</summary>
        private PreparedUpload PrepareUpload(string id)
        {
            var prepared = new PreparedUpload { ID = id };
            if (!IsValidUserID(id))
            {
                prepared.Outcome = Failed("\"" + id + "\" is not a valid user ID; nothing uploaded");
                return prepared;
            }
            prepared.Endpoint = Settings.Get(UploadEndpointKey, "");
            if (WebRequest.RefusalFor(prepared.Endpoint, out _) is { } refusal)
            {
                prepared.Outcome = Failed("The upload address is refused: " + refusal + ". Nothing was sent.");
                return prepared;
            }
            try
            {
                // 1. the folders, as initUser lays them out
                var userFolder = UserLayout.User(usersFolder, id);
                var sessionsFolder = UserLayout.Sessions(userFolder);
                Directory.CreateDirectory(userFolder);
                Directory.CreateDirectory(sessionsFolder);
                prepared.UserFolder = userFolder;

                // 2.-3. one record holding every session that can be read; the others stay where they are. The
                // session writer stays off the files while they are read.
                var userData = new UserData { userID = id };
                using (HoldSessionWrites())
                foreach (var (path, session) in ReadSessionFiles(sessionsFolder))
                {
                    if (session is null) prepared.Unreadable.Add(Path.GetFileName(path));
                    else
                    {
                        userData.userSessions.Add(session);
                        prepared.SentFiles.Add(path);
                        prepared.SentLengths[path] = new FileInfo(path).Length;
                    }
                }
                if (prepared.Unreadable.Count > 0)
                    Debug.LogError("Session files of " + id + " that cannot be read stay in " + sessionsFolder + " and are not uploaded: " +
                                   string.Join(", ", prepared.Unreadable));
                if (prepared.SentFiles.Count == 0)
                {
                    prepared.Outcome = Failed(prepared.Unreadable.Count > 0
                        ? "No session file of " + id + " could be read: " + string.Join(", ", prepared.Unreadable) + ". Nothing was sent."
                        : "There are no session files of " + id + " to upload.", prepared.Unreadable);
                    return prepared;
                }

                // 4. the consolidated file, kept whatever the outcome
                var consolidatedPath = Path.Combine(userFolder,
                    id + "_CONSOLIDATED_" + TimeStampCreator.getTimeStamp().ToString(CultureInfo.InvariantCulture) + ".json");
                UserFiles.WriteAtomically(consolidatedPath, Encoding.UTF8.GetBytes(Json.Serialize(userData, indented: true)), userFolder);
                Debug.Log("WROTE CONSOLIDATED FILE: " + consolidatedPath);
                prepared.Body = File.ReadAllBytes(consolidatedPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                prepared.Outcome = Failed("The upload of " + id + " could not prepare its files: " + Describe(e) + " Nothing was sent.", prepared.Unreadable);
            }
            return prepared;
        }

        /// <summary>
        /// Every file of the sessions folder in name order (sessions, named by their timestamp, go out in time
        /// order) with its session, or null for one that cannot be read or holds no session.
        /// </summary>
        private static List<(string Path, UserSession? Session)> ReadSessionFiles(string sessionsFolder)
        {
            var files = Directory.GetFiles(sessionsFolder);
            Array.Sort(files, StringComparer.Ordinal);
            var result = new List<(string, UserSession?)>();
            foreach (var path in files)
            {
                Debug.Log("File found: " + path);
                try
                {
                    UserFiles.Check(path);
                    var text = File.ReadAllText(path);
                    var session = Json.Deserialize<UserSessionOutput>(text).userSession;
                    if (session is null) throw new JsonException("the file holds no session");
                    Debug.Log("File contents of " + path + ": " + text);
                    result.Add((path, session));
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
                {
                    Debug.LogError("Session file " + path + " cannot be read (" + e.Message + "); it is not uploaded");
                    result.Add((path, null));
                }
            }
            return result;
        }

        /// <summary>Step 5: the POST, off the main thread, with a bounded time-out.</summary>
        private static Task<BlockingResponse> PostUpload(PreparedUpload prepared)
        {
            var headers = new List<(string, string)>();
            Endpoints.AddStudyKey((name, value) => headers.Add((name, value)));
            return WebRequest.PostInBackground(prepared.Endpoint, prepared.Body, "application/octet-stream", UploadTimeout, headers);
        }

        /// <summary>Steps 6 to 9, on the main thread: only a 2xx answer whose didSucceed is true moves the files.</summary>
        private static UploadOutcome FinishUpload(PreparedUpload prepared, BlockingResponse answer)
        {
            var id = prepared.ID;
            if (answer.Result == WebRequestResult.ConnectionError)
                return Failed("The upload of " + id + " got no answer from the server (" + answer.Error + "). The sessions stay on this device.", prepared.Unreadable);
            if (answer.Result != WebRequestResult.Success)
            {
                Debug.Log("Response: " + answer.Text);
                return Failed("The upload server refused the upload of " + id + " (" + (answer.Error ?? "HTTP " + answer.ResponseCode) + "). The sessions stay on this device.", prepared.Unreadable);
            }
            try
            {
                Debug.Log("Response: " + answer.Text);
                var response = Json.Deserialize<GoogleResponse>(answer.Text);
                if (!response.didSucceed)
                {
                    Debug.Log("FAILED TO UPLOAD USER DATA FOR userID: " + id);
                    return Failed("The upload server did not store the upload" + (string.IsNullOrEmpty(response.response) ? "" : " (" + response.response + ")") +
                                  ". The sessions stay on this device.", prepared.Unreadable);
                }
                Debug.Log("SUCCESSFULLY UPLOADED USER DATA userID: " + id);
                using (instance?.HoldSessionWrites()) MoveSessionFiles(prepared, UserLayout.UploadedSessions(prepared.UserFolder));
                return new UploadOutcome { succeeded = true, unreadableFiles = prepared.Unreadable };
            }
            catch (JsonException e)
            {
                Debug.LogException(e);
                return Failed("The upload server's answer could not be read (" + e.Message + "). The sessions stay on this device.", prepared.Unreadable);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
                return Failed("The upload was stored, but the sent sessions could not be set aside (" + Describe(e) +
                              "); they will be sent again with the next upload.", prepared.Unreadable);
            }
        }

        /// <summary>Step 8: the sent session files go to "uploaded_sessions" under their own names.</summary>
        private static void MoveSessionFiles(PreparedUpload prepared, string uploadedFolder)
        {
            Directory.CreateDirectory(uploadedFolder);
            foreach (var path in prepared.SentFiles)
            {
                // The open session may have recorded events while the upload was on its way; those are not in
                // what was sent, so its file stays and goes whole with the next upload (the server drops repeats).
                if (prepared.SentLengths.TryGetValue(path, out var sentLength) && File.Exists(path) && new FileInfo(path).Length != sentLength)
                {
                    Debug.Log("Session file " + path + " gained events while the upload was sent; it stays for the next upload");
                    continue;
                }
                // The current session's file comes back after its next event and is then sent again whole;
                // the newer copy holds every event of the older one, so it replaces it.
                File.Move(path, Path.Combine(uploadedFolder, Path.GetFileName(path)), overwrite: true);
            }
        }
    }
}
