using Vantor.Engine;
using Vantor.Platform;

namespace _Halden_
{
    public partial class DataManager
    {
        /// <summary>The longest a flush of the session file, or the upload, waits for the writer.</summary>
        private static readonly TimeSpan SessionWriteTimeout = TimeSpan.FromSeconds(30);

        private readonly SessionWriter _sessionWriter = new()
        {
            Failed = static (e, path) => MainThread.Post(() => ReportWriteFailure(e, path)),
        };
        private readonly SessionFile _sessionFile;

        /// <summary>How many event posts this store has started (whatever their outcome).</summary>
        internal int PostsStarted { get; private set; }

        /// <summary>Posts of any store instance whose completion has not run yet.</summary>
        internal static int PostsInFlight { get; private set; }

        /// <summary>
        /// Stamps the event, appends it to the current session, saves the session file and posts the event where
        /// the platform's rule says so. Without a session the event is dropped.
        /// </summary>
        public void addEvent(VantorEvent evt)
        {
            var platform = Application.platform;
            evt.platform = platform.ToString();
            evt.version = Application.version;
            evt.isControlGroup = AppPrefs.ControlGroupOptionEnabled;

            var session = currentUserSession;
            if (session is null)
            {
                Debug.Log(evt.type + " DISCARDED AS currentUserSession IS NULL");
                return;
            }
            evt.userID = session.userID;
            evt.sessionID = session.ID;
            Debug.Log("ADDED EVENT " + evt.getDebugString());
            session.vantorEvents.Add(evt);

            switch (platform)
            {
                case RuntimePlatform.WebGLPlayer:
                    // No file system to speak of in a browser: the session lives in memory only.
                    return;
                case RuntimePlatform.OSXEditor:
                    // The development machine always reports to the collector, switch or not.
                    saveCurrentUserData();
                    PostEvent(evt);
                    return;
                default:
                    if (AppPrefs.WebEventsOptionEnabled && IsInternetReachable()) PostEvent(evt);
                    saveCurrentUserData();
                    return;
            }
        }

        private static bool IsInternetReachable() =>
            Application.internetReachability is NetworkReachability.ReachableViaCarrierDataNetwork
                or NetworkReachability.ReachableViaLocalAreaNetwork;

        /// <summary>
        /// Brings the current session's file up to date: its new events are handed to the session writer, which
        /// appends them off the main thread (or writes the file whole when it is new, missing or moved).
        /// </summary>
        private void saveCurrentUserData()
        {
            if (currentUser is null || currentUserSession is null) return;
            // A failed write is reported by the writer (on screen, through the main thread); the events stay in
            // memory and the whole session is written again with the next one.
            _sessionFile.Write(currentUser, currentUserSession, Application.isDevelopmentBuild);
        }

        /// <summary>
        /// Waits until every event recorded so far is in the session file and flushed to disk. Throws when the
        /// writer could not write it, or did not finish in time.
        /// </summary>
        public void FlushSessionFile()
        {
            if (!_sessionWriter.Drain(SessionWriteTimeout))
                throw new IOException("The session file was not written within " + SessionWriteTimeout.TotalSeconds + " s");
            if (_sessionWriter.Failure is { } failure) throw new IOException("The session file could not be written: " + failure.Message, failure);
        }

        /// <summary>Waits for the current store's session writer, if there is a store; false when it did not finish.</summary>
        internal static bool DrainSessionWrites() => instance?._sessionWriter.Drain(SessionWriteTimeout) ?? true;

        /// <summary>
        /// For reading or moving session files: waits until the recorded events are written and keeps the session
        /// writer off the files until disposed. Recording goes on meanwhile and is written when the hold ends.
        /// </summary>
        internal IDisposable HoldSessionWrites() => _sessionWriter.Hold(SessionWriteTimeout);

        /// <summary>Posts one event to the collector and logs the outcome; a failed post is not repeated.</summary>
        private void PostEvent(VantorEvent evt)
        {
            PostsStarted++;
            PostsInFlight++;
            var body = Json.Serialize(evt, indented: true);
            var request = WebRequest.Post(Endpoints.WebEventEndpoint, body, "application/json");
            Endpoints.AddStudyKey(request.SetRequestHeader);
            var operation = request.SendWebRequest();
            operation.completed += _ =>
            {
                PostsInFlight--;
                switch (request.result)
                {
                    case WebRequestResult.Success:
                        Debug.Log("Success");
                        Debug.Log("Received data: " + request.text);
                        break;
                    case WebRequestResult.ConnectionError:
                        Debug.Log("ConnectionError");
                        break;
                    case WebRequestResult.ProtocolError:
                        Debug.Log("ProtocolError");
                        break;
                    case WebRequestResult.DataProcessingError:
                        Debug.Log("DataProcessingError");
                        break;
                }
                request.Dispose();
            };
        }
    }
}
