namespace _Halden_.SituationJudgementTest.UI
{
    public partial class SituationJudgementTestScreen
    {
        /// <summary>A copy of the chosen SJT's record; the test screen takes it when it is created and clears it.</summary>
        public static SjtData? TargetData;

        /// <summary>Run when the learner leaves the test early; the launcher's callback clears itself.</summary>
        public static Action? onExit;
    }
}
