using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// A framed panel: a coloured header (icon, title, close and action buttons) over a content area that hosts
    /// one pluggable component at a time.
    /// </summary>
    public class GenericScreen : TopLevelUI
    {
        public static readonly Color DefaultHeaderBackground = new(0.80784315f, 0.46666667f, 0f, 1f);

        public Color headerBackground = DefaultHeaderBackground;
        public Color contentBackground = Color.white;

        public Button CloseButton = null!;
        private Image _icon = null!;
        private Label _title = null!;
        private Button _actionButton = null!;
        private Label _actionLabel = null!;
        private IGenericComponent? _activeComponent;
        private VisualElement _header = null!;
        private VisualElement _main = null!;
        private Color? _headerForegroundOverride;

        /// <summary>Where the hosted component's body goes; it is the only child.</summary>
        public VisualElement Content { get; set; } = null!;

        /// <summary>The text colour worked out for the content background (recomputed by every content render).</summary>
        public Color ContentForeground { get; set; }

        protected override void OnEnable()
        {
            base.OnEnable();
            _header = Root.Require<VisualElement>("Header", this);
            CloseButton = Root.Require<Button>("Close", this);
            _icon = Root.Require<Image>("Icon", this);
            _title = Root.Require<Label>("Title", this);
            _actionButton = Root.Require<Button>("Action", this);
            _actionLabel = _actionButton.Require<Label>("ActionText", this);
            _main = Root.Require<VisualElement>("Main", this);
            Content = Root.Require<VisualElement>("Content", this);
            _actionButton.clicked += PerformAction;
            RenderMain();
            RenderHeader();
        }

        protected override void OnDisable()
        {
            if (_actionButton is not null) _actionButton.clicked -= PerformAction;
        }

        /// <summary>The close button's own click callbacks: the owner decides what closing means.</summary>
        public event Action Closed
        {
            add => CloseButton.clicked += value;
            remove => CloseButton.clicked -= value;
        }

        /// <summary>The hosted component; writing (even the same one again) rebuilds the content area.</summary>
        public IGenericComponent? ActiveComponent
        {
            get => _activeComponent;
            set
            {
                Content.Clear();
                _activeComponent = value;
                if (value is not null) Content.Add(value.Body);
            }
        }

        public string Title { set => _title.text = value; }

        public VectorImage? IconVector { set => _icon.vectorImage = value; }

        /// <summary>A hidden action stays in the layout, disabled, so the header does not jump.</summary>
        public bool ActionVisible { set => _actionButton.SetEnabled(value); }

        /// <summary>
        /// The text of the "ActionText" label inside the action button. A screen without an action (its text set empty)
        /// shows no action box at all; the button keeps its place, so the header does not jump.
        /// </summary>
        public string ActionText
        {
            set
            {
                _actionLabel.text = value;
                ShowActionBox(value);
            }
        }

        private void ShowActionBox(string? text) =>
            _actionButton.style.visibility = string.IsNullOrEmpty(text) ? new StyleEnum<Visibility>(Visibility.Hidden) : StyleKeyword.Null;

        public Color HeaderBackground
        {
            set
            {
                headerBackground = value;
                RenderHeader();
            }
        }

        public Color ContentBackground
        {
            set
            {
                contentBackground = value;
                RenderMain();
            }
        }

        /// <summary>When set, the header's foreground instead of white.</summary>
        public Color? HeaderForegroundOverride
        {
            get => _headerForegroundOverride;
            set
            {
                _headerForegroundOverride = value;
                RenderHeader();
            }
        }

        public void PerformAction() => _activeComponent?.HandleActionTaken();

        /// <summary>
        /// (v, v, v, 1) with v the nearest whole number (halves to even) to (L − 0.5) × −4, L the luminance:
        /// positive v draws as white text, negative as black.
        /// </summary>
        public static Color CalculateContrastingColor(Color background)
        {
            var luminance = 0.2126 * background.r + 0.7152 * background.g + 0.0722 * background.b;
            var v = (float)Math.Round((luminance - 0.5) * -4.0, MidpointRounding.ToEven);
            return new Color(v, v, v, 1f);
        }

        protected void RenderMain()
        {
            _main.style.backgroundColor = contentBackground;
            ContentForeground = CalculateContrastingColor(contentBackground);
            _main.style.color = ContentForeground;
        }

        protected void RenderHeader()
        {
            var foreground = _headerForegroundOverride ?? Color.white;
            _header.style.backgroundColor = headerBackground;
            _header.style.color = foreground;
            if (CloseButton.Q<Image>() is { } closeImage) Tint(closeImage, foreground);
            _icon.tintColor = foreground;
            if (_actionButton.Q<Image>() is { } actionImage) Tint(actionImage, foreground);
        }

        private static void Tint(Image image, Color color)
        {
            image.style.backgroundImageTintColor = color;
            image.tintColor = color;
        }
    }
}
