namespace _Halden_.Scenarios
{
    public partial class ScenarioController
    {
        /// <summary>The case the next scenario scene plays; set by the activity launcher before the scene loads.</summary>
        public static SingleScenario? RequestedScenario;

        /// <summary>Hands the case to the scenario scene (<paramref name="scenePath"/>, the infant CHI scene by default) and loads it.</summary>
        public static void Launch(SingleScenario scenario, string scenePath = ScenePaths.ScenarioInfantChi)
        {
            RequestedScenario = scenario;
            Loader.Load(scenePath);
        }
    }
}
