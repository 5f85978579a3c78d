namespace _Halden_
{
    /// <summary>
    /// The path of every scene of the application, in one place: the scene builders register under these paths
    /// and every launch loads them through the loader.
    /// </summary>
    public static class ScenePaths
    {
        public const string Loader = "Scenes/Loader";
        public const string MainMenu = "Scenes/MainMenu";
        public const string Flashcards = "Scenes/Flashcards";
        public const string KnowledgeTest = "Scenes/Knowledge_Test";
        public const string SituationJudgementTest = "Scenes/SituationJudgementTest";
        public const string SkillStationGcs = "Scenes/SkillStation_GCS";
        public const string ScenarioInfantChi = "Scenes/Scenario_Infant_CHI";
        public const string UIGallery = "Scenes/UIGallery";
        public const string RigPreview = "Scenes/RigPreview";
    }
}
