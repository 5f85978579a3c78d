using _Halden_.UI;
using Vantor.Engine.UI;

namespace _Halden_.Flashcards
{
    /// <summary>After a practice pass: tips on reading the tape, then run the set again or go back to the menu.</summary>
    public class FlashcardTips : TopLevelUI
    {
        private Button? _repeat;
        private Button? _advance;

        protected override void OnEnable()
        {
            base.OnEnable();
            _repeat = Root.Require<Button>("Repeat", this);
            _advance = Root.Require<Button>("Advance", this);
            // The requested set stays set, so reloading the scene runs the same set with a fresh tracker.
            _repeat.clicked += Loader.Reload;
            _advance.clicked += Loader.LoadDefault;
        }

        protected override void OnDisable()
        {
            if (_repeat is not null) _repeat.clicked -= Loader.Reload;
            if (_advance is not null) _advance.clicked -= Loader.LoadDefault;
        }
    }
}
