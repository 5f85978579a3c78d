/*
 * Fills a score card whose labels and box are looked up once in the given tree, after which the
 * write-only properties can be set in any order. The box gets an outcome class only when Passing
 * is first set.
 */
using _Halden_.UI.Components;
using Plugins;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>A pass/fail score card: a grade, a detail line and a band coloured by the outcome.</summary>
    public class GenericResult : IUiComponent
    {
        public const string FailingClass = "correctness-background--wrong";
        public const string PassingCLass = "correctness-background--correct";

        private readonly VisualElement _box;
        private readonly Label _grade;
        private readonly Label _detail;

        public GenericResult(VisualElement root)
        {
            Body = root;
            root.style.flexGrow = 1;
            _box = root.Require<VisualElement>("Box", this);
            _grade = root.Require<Label>("Grade", this);
            _detail = root.Require<Label>("Detail", this);
        }

        public VisualElement Body { get; }

        public string Grade { set => _grade.text = value; }
        public string Detail { set => _detail.text = value; }

        public bool Passing
        {
            set
            {
                // Both classes are removed before one is added, so going from passed to failed
                // leaves just the failing class on the box.
                _box.RemoveAllFromClassList(PassingCLass, FailingClass);
                _box.AddToClassList(value ? PassingCLass : FailingClass);
            }
        }
    }
}
