using Vantor.Engine;
using Vantor.Platform;

namespace _Halden_
{
    public partial class DataManager
    {
        private readonly SessionFile _sessionFile = new();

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

        /// <summary>Rewrites the current session's file whole (atomically, so a crash keeps the previous state).</summary>
        private void saveCurrentUserData()
        {
            if (currentUser is null || currentUserSession is null) return;
            try
            {
                _sessionFile.Write(currentUser, currentUserSession, Application.isDevelopmentBuild);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The events stay in memory and the whole session is written again with the next one.
                ReportWriteFailure(e, SessionFile.PathFor(currentUser, currentUserSession));
            }
        }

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
