using System.Text.Json.Serialization;

namespace _Halden_
{
    /// <summary>A learner known by the ID typed on the entry screen, with the paths of their files.</summary>
    [Serializable]
    public class User
    {
        public static readonly string NO_USER_ID = "NO_USER_ID";

        public string ID = NO_USER_ID;
        public string dataFolderPath = "";
        public string sessionsFolderPath = "";
        public UserAppProgressData appProgressData = new();

        [JsonIgnore]
        internal string appProgressDataFilePath = "";
    }

    /// <summary>A learner's progress through the curriculum: the content of the progress file.</summary>
    [Serializable]
    public class UserAppProgressData
    {
        /// <summary>Names of the completed activities in completion order; an activity done twice is listed twice.</summary>
        public List<string> completedTopicActivities = new();

        public int lastCompletedSJTIndex = -1;
    }

    /// <summary>One sitting of one learner, with its events in recording order.</summary>
    [Serializable]
    public class UserSession
    {
        public long timestamp;
        public long ID;
        public string userID = "NO_USER";
        public List<VantorEvent> vantorEvents = new();
    }

    /// <summary>The wrapper a session file holds.</summary>
    [Serializable]
    public class UserSessionOutput
    {
        public UserSession userSession = new();
    }
}
