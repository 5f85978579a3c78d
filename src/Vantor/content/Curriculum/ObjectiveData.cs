namespace _Halden_
{
    /// <summary>One learning objective of the topic.</summary>
    [Serializable]
    public class ObjectiveData
    {
        public const string ThumbnailFolder = "UI_Images/thumbnails/";

        public string title = "";
        public string subtitle = "";
        public string ID = "";
        public bool isLocked = true;
        public string imageResourcePath = "";
        public string progressText = "Not started";

        public ObjectiveData(string ID, string title, string imageFileName)
        {
            this.ID = ID;
            this.title = title;
            imageResourcePath = ThumbnailFolder + imageFileName;
        }
    }

    /// <summary>The seven objectives; only the first one can be opened.</summary>
    public class ObjectiveDataCollection
    {
        public List<ObjectiveData> objectives = new()
        {
            // The identifier is spelt "Assement": it is a key other records carry, not a display text.
            new ObjectiveData("Assement", "Assessment", "Thumb_1_Assessment") { isLocked = false },
            new ObjectiveData("Hemodynamic", "Hemodynamic\ncontrol", "Thumb_2_Hemodynamic"),
            new ObjectiveData("Airway", "Airway,\noxygenation,\nventilation", "Thumb_3_Airway"),
            new ObjectiveData("ICP", "ICP management", "Thumb_4_ICP"),
            new ObjectiveData("Supportive", "Supportive care", "Thumb_5_Supportive"),
            new ObjectiveData("Documenting", "Documenting care", "Thumb_6_Documenting"),
            new ObjectiveData("PFC", "PFC considerations", "Thumb_7_PFC"),
        };
    }
}
