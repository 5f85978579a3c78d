using System.Collections;
using _Halden_.UI.Components;
using _Halden_.Scripts;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Engine.UI.Layout;

namespace _Halden_.UI.Scenario
{
    /// <summary>Whether the learner is choosing, or the choice has been checked and is shown with its result.</summary>
    public enum ModeType
    {
        Answer = 0,
        Check = 1,
    }

    /// <summary>The frame over the patient while a scenario runs: help, findings and close.</summary>
    public class ScenarioUI : GenericScreen, IGenericComponent
    {
        public VisualTreeAsset? template;
        public Color closeButtonBackground = new(0f, 0f, 0f, 0.5f);

        private Button? _help;
        private Button? _vitals;

        public event Action? VitalsClicked;
        public event Action? OnExit;

        public VisualElement Body { get; private set; } = new();

        protected override void OnEnable()
        {
            base.OnEnable();
            ActionVisible = false;
            Title = "";
            CloseButton.clicked += OnExitButton;
            CloseButton.style.backgroundColor = closeButtonBackground;
            Body = template?.Instantiate() ?? throw new InvalidOperationException("ScenarioUI: no template is set");
            _help = Body.Require<Button>("Help", this);
            _vitals = Body.Require<Button>("Vitals", this);
            _help.clicked += ToggleHelp;
            _vitals.clicked += RaiseVitals;
            ActiveComponent = this;
            // The patient shows through: only the header and the buttons are drawn over the scene, and only they
            // take the pointer, so the icon layer below receives the taps meant for it.
            foreach (var name in new[] { "Screen", "Main", "Content" })
            {
                if (Root.Q<VisualElement>(name) is not { } element) continue;
                element.style.backgroundColor = new Color(0f, 0f, 0f, 0f);
                element.pickingMode = PickingMode.Ignore;
            }
            Body.pickingMode = PickingMode.Ignore;
            if (Root.Q<Button>("Action") is { } action) action.style.visibility = Visibility.Hidden;
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (CloseButton is not null) CloseButton.clicked -= OnExitButton;
            if (_help is not null) _help.clicked -= ToggleHelp;
            if (_vitals is not null) _vitals.clicked -= RaiseVitals;
        }

        private static void ToggleHelp() => HelpOverlay.Instance.ToggleTooltips();

        private void RaiseVitals() => VitalsClicked?.Invoke();

        public void OnExitButton() => ExitWithAction(() => OnExit?.Invoke());

        /// <summary>One frame later, the tooltips of the help and findings buttons.</summary>
        public void BuildHelp() => StartCoroutine(BuildHelpLater());

        private IEnumerator BuildHelpLater()
        {
            yield return null;
            if (_help is null || _vitals is null) yield break;
            var overlay = HelpOverlay.Instance;
            if (!overlay.Tooltips.ContainsKey(_help)) overlay.AddTooltip(_help, "Toggle Help", Color.black, HelpOverlay.Direction.Left);
            if (!overlay.Tooltips.ContainsKey(_vitals)) overlay.AddTooltip(_vitals, "Open Findings", Color.black, HelpOverlay.Direction.Left);
        }

        public void HandleActionTaken() => throw new NotSupportedException("ScenarioUI has no action");
    }

    /// <summary>Sizes a picture to a quarter of its parent's width once the parent has been laid out.</summary>
    internal static class PictureSizing
    {
        private const int MaxLayoutWaitFrames = 5;

        public static void SizeLater(Image image, Sprite sprite, bool setSprite)
        {
            UiRoutines.Host.StartCoroutine(Size(image, sprite, setSprite));
        }

        private static IEnumerator Size(Image image, Sprite sprite, bool setSprite)
        {
            yield return null;
            for (var i = 0; i < MaxLayoutWaitFrames && !(ParentWidth(image) > 0); i++) yield return null;
            if (setSprite) image.sprite = sprite;
            if (sprite.width > 0) image.style.height = ParentWidth(image) * 0.25f * sprite.height / sprite.width;
        }

        private static float ParentWidth(Image image) => image.parent?.layout.width ?? 0f;
    }

    /// <summary>A scene object that runs the one-frame routines of screens that are plain objects.</summary>
    public sealed class UiRoutines : MonoBehaviour
    {
        /// <summary>The scene's host, made on first use; it goes with the scene.</summary>
        public static UiRoutines Host =>
            FindObjectOfType<UiRoutines>() ?? new GameObject("UiRoutines").AddComponent<UiRoutines>();
    }

    /// <summary>The start screen: the case's name, a picture and the begin button.</summary>
    public sealed class ScenarioStartScreen : IGenericComponent
    {
        private readonly Label _name;
        private readonly Image _image;

        public ScenarioStartScreen(VisualElement body)
        {
            Body = body;
            _name = body.Require<Label>("Name", this);
            _image = body.Require<Image>("Image", this);
            body.Require<Button>("Begin", this).clicked += () => Begin?.Invoke();
        }

        public VisualElement Body { get; }

        public event Action? Begin;

        public string ScenarioName { set => _name.text = value ?? ""; }

        public ImagePlacement Image
        {
            set
            {
                _image.sprite = value.sprite;
                switch (value.side)
                {
                    case PlacementSide.Right: _image.style.right = 0; break;
                    case PlacementSide.Left: _image.style.left = 0; break;
                    default: throw new ArgumentOutOfRangeException(nameof(value), "Unknown side");
                }
                if (value.sprite is { } sprite) PictureSizing.SizeLater(_image, sprite, setSprite: false);
            }
        }

        public void HandleActionTaken() => throw new NotSupportedException("The start screen has no action");
    }

    /// <summary>The three-tab introduction: background, medical history and the MIST handover.</summary>
    public sealed class IntroScreen : IGenericComponent
    {
        private readonly RadioButtonGroup _tabs;
        private readonly Label _content;
        private readonly Image _image;
        private readonly bool[] _viewed = new bool[3];

        public IntroScreen(VisualElement body, string backgroundInfo, string medicalInfo, string mistInfo)
        {
            Body = body;
            BackgroundInfo = backgroundInfo ?? "";
            MedicalInfo = medicalInfo ?? "";
            MistInfo = mistInfo ?? "";
            _tabs = body.Require<RadioButtonGroup>("Tabs", this);
            _content = body.Require<Label>("Content", this);
            _image = body.Require<Image>("Image", this);
            _tabs.RegisterValueChangedCallback(e =>
            {
                if (e.target == _tabs && e.newValue >= 0) GoToTab(e.newValue);
            });
            // A template's value is read before its buttons exist, so the button of the first tab shown is
            // switched on here (without a change event), and the selected tab is marked from the start.
            var first = Math.Max(0, _tabs.value);
            _tabs.SetValueWithoutNotify(first);
            GoToTab(first);
        }

        public VisualElement Body { get; }
        public string BackgroundInfo { get; }
        public string MedicalInfo { get; }
        public string MistInfo { get; }
        public IReadOnlyList<bool> Viewed => _viewed;

        public event Action? AllTabsViewed;
        public event Action? Continued;
        public event Action<int>? onTabSelected;

        public void GoToTab(int i)
        {
            if (i < 0 || i > 2) return;
            _viewed[i] = true;
            _content.text = i switch { 0 => BackgroundInfo, 1 => MedicalInfo, _ => MistInfo };
            onTabSelected?.Invoke(i);
            if (_viewed.All(v => v)) AllTabsViewed?.Invoke();
        }

        public ImagePlacement Image
        {
            set
            {
                switch (value.side)
                {
                    case PlacementSide.Right:
                        _image.style.right = 0;
                        _content.style.marginLeft = StyleKeyword.Null;
                        _content.style.marginRight = Length.Percent(25);
                        break;
                    case PlacementSide.Left:
                        _image.style.left = 0;
                        _content.style.marginLeft = Length.Percent(25);
                        _content.style.marginRight = StyleKeyword.Null;
                        break;
                    default: throw new ArgumentOutOfRangeException(nameof(value), "Unknown side");
                }
                if (value.sprite is { } sprite) PictureSizing.SizeLater(_image, sprite, setSprite: true);
            }
        }

        public void HandleActionTaken() => Continued?.Invoke();
    }

    /// <summary>The question again with its explanation, after it was answered.</summary>
    public sealed class QuestionFeedback : IGenericComponent
    {
        private readonly Label _title;
        private readonly Label _description;

        public QuestionFeedback(VisualElement body)
        {
            Body = body;
            _title = body.Require<Label>("Title", this);
            _description = body.Require<Label>("Description", this);
        }

        public VisualElement Body { get; }

        public event Action? Dismissed;

        public string Question { set => _title.text = value ?? ""; }
        public string Feedback { set => _description.text = value ?? ""; }

        public void HandleActionTaken() => Dismissed?.Invoke();
    }
}
