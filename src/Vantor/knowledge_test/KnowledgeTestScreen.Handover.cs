using _Halden_.Entities;

namespace _Halden_.KnowledgeTest.UI
{
    public partial class KnowledgeTestScreen
    {
        /// <summary>The question set of the next run; the screen takes it when it is created and clears it.</summary>
        public static Flashcard? TargetQuestions;

        /// <summary>Run when the learner leaves the test early; the launcher's callback clears itself.</summary>
        public static Action? onExit;

        /// <summary>
        /// Hands <paramref name="questions"/> to the knowledge-test scene with an exit callback that clears itself
        /// (and records <c>KNOWLEDGE_TEST_EXIT</c> when <paramref name="recordExit"/>, as the curriculum's launch
        /// does; the contents' launch records none), then loads the scene through the loader. The caller records
        /// the start.
        /// </summary>
        public static void Launch(Flashcard questions, bool recordExit)
        {
            TargetQuestions = questions;
            onExit = () =>
            {
                onExit = null;
                if (recordExit) DataManager.Instance.addEvent(new VantorEvent { type = VantorEvent.KNOWLEDGE_TEST_EXIT });
            };
            Loader.Load(ScenePaths.KnowledgeTest);
        }
    }
}
