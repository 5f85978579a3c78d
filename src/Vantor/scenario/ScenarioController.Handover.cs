namespace _Halden_.Scenarios
{
    public partial class ScenarioController
    {
        /// <summary>The case the next scenario scene plays; set by the activity launcher before the scene loads.</summary>
        public static SingleScenario? RequestedScenario;
    }
}
