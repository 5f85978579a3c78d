namespace _Halden_
{
    /// <summary>One activity of the curriculum; menus compare activities by name and key, never by identity.</summary>
    [Serializable]
    public class TopicActivityData
    {
        /// <summary>The menu button's header title + title + subtitle, character for character.</summary>
        public string uniqueIdentifier;

        /// <summary>Display name, and the text stored in the learner's completed list.</summary>
        public string name;

        public List<TopicActivityData> prerequisites = new();

        public TopicActivityData(string name, string uniqueIdentifier)
        {
            this.name = name;
            this.uniqueIdentifier = uniqueIdentifier;
        }

        public override string ToString() => name;
    }

    /// <summary>The kind of an activity, also the activity menu's filter.</summary>
    public enum TopicActivityType
    {
        LEARN = 0,
        PRACTICE = 1,
        TEST = 2,
        ALL = 3,
    }

    /// <summary>What an activity launches.</summary>
    public enum TopicActivityDataType
    {
        FLASHCARD = 0,
        SCENARIO = 1,
        SKILLSTATION = 2,
        DOCUMENT = 3,
        KNOWLEDGE_TEST = 4,
        SJT_COLLECTION = 5,
        SJT = 6,
    }
}
