using Vantor.Engine;

namespace _Halden_
{
    /// <summary>
    /// The three flashcard-set identifiers that tie curriculum activities to the content tables, packaged as
    /// "Content/ContentSettings" so that content authors can rename sets without touching code.
    /// </summary>
    [Serializable]
    public sealed class ContentSettings : DataAsset
    {
        public const string ResourcePath = "Content/ContentSettings";

        public string broselowPracticeSetId = "";
        public string knowledgeTestSetId = "";
        public string broselowTestSetId = "";

        /// <summary>The packaged settings; an absent file is a packaging fault.</summary>
        public static ContentSettings Load() =>
            Resources.LoadAsset<ContentSettings>(ResourcePath)
            ?? throw new InvalidOperationException("No content settings at " + ResourcePath);
    }
}
