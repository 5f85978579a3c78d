namespace _Halden_.SituationJudgementTest.UI
{
    public partial class SituationJudgementTestScreen
    {
        /// <summary>A copy of the chosen SJT's record; the test screen takes it when it is created and clears it.</summary>
        public static SjtData? TargetData;

        /// <summary>Run when the learner leaves the test early; the launcher's callback clears itself.</summary>
        public static Action? onExit;

        /// <summary>
        /// Hands <paramref name="data"/> to the SJT scene with an exit callback that clears itself and records
        /// <c>SJT_TEST_EXIT</c>, then loads the scene through the loader. The caller records the start.
        /// </summary>
        public static void Launch(SjtData data)
        {
            TargetData = data;
            onExit = () =>
            {
                onExit = null;
                DataManager.Instance.addEvent(new VantorEvent { type = VantorEvent.SJT_TEST_EXIT });
            };
            Loader.Load(ScenePaths.SituationJudgementTest);
        }
    }
}
