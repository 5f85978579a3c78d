using _Halden_.Entities;

namespace _Halden_.KnowledgeTest.UI
{
    public partial class KnowledgeTestScreen
    {
        /// <summary>The question set of the next run; the screen takes it when it is created and clears it.</summary>
        public static Flashcard? TargetQuestions;

        /// <summary>Run when the learner leaves the test early; the launcher's callback clears itself.</summary>
        public static Action? onExit;
    }
}
