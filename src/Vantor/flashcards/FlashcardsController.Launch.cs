using _Halden_.Entities;

namespace _Halden_.Flashcards
{
    public partial class FlashcardsController
    {
        public const string FlashcardScene = ScenePaths.Flashcards;

        /// <summary>The set to run; kept after use so that reloading the scene runs the same set again.</summary>
        public static Flashcard? RequestedFlashcards;

        /// <summary>Hands <paramref name="flashcards"/> to the flashcard scene and loads it through the loader.</summary>
        public static void DoFlashcards(Flashcard flashcards)
        {
            RequestedFlashcards = flashcards;
            Loader.Load(FlashcardScene);
        }
    }
}
