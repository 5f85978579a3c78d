namespace _Halden_
{
    public partial class DataManager
    {
        /// <summary>A fresh curriculum, linked for the control-group switch as it stands now.</summary>
        public List<TopicActivityData> getTopicData() => Curriculum.BuildActivities(AppPrefs.ControlGroupOptionEnabled);
    }
}
