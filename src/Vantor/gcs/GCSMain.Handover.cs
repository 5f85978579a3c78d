namespace _Halden_.Scripts.GCS
{
    public partial class GCSMain
    {
        /// <summary>The patients of the next visit, set by the activity launcher just before the station loads.</summary>
        public static GcsSkillStationPatient[]? TargetPatients;

        /// <summary>Whether the next visit collects answers without feedback; set beside <see cref="TargetPatients"/>.</summary>
        public static bool TargetTestMode;

        /// <summary>Hands the station set's patients and mode to the station and loads it through the loader.</summary>
        public static void Launch(GcsSkillStationData set)
        {
            TargetPatients = set.patients;
            TargetTestMode = set.testMode;
            Loader.Load(ScenePaths.SkillStationGcs);
        }
    }
}
