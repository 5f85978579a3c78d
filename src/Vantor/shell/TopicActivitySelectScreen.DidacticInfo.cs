public partial class TopicActivitySelectScreen
{
    /// <summary>One LEARN presentation as the activity menu lists it.</summary>
    public struct DidacticInfo
    {
        public string title;
        public string subtitle;
        public string contentIndex;

        public DidacticInfo(string title, string subtitle, string contentIndex)
        {
            this.title = title;
            this.subtitle = subtitle;
            this.contentIndex = contentIndex;
        }
    }
}
