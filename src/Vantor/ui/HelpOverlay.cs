using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// The one overlay that places help tooltips beside the elements they explain and reveals or conceals them
    /// all together. It lives in the current scene and is made again after a scene change.
    /// </summary>
    public partial class HelpOverlay : TopLevelUI
    {
        public const string RevealedClass = "revealed";
        public const string TemplateName = "HelpOverlay";

        /// <summary>A registered tooltip: the side it opens on and its element tree.</summary>
        public sealed record Tooltip(Direction Direction, VisualElement Element);

        private static HelpOverlay? _instance;

        /// <summary>One tooltip: a label "Text".</summary>
        public VisualTreeAsset? template;

        private readonly Dictionary<VisualElement, Tooltip> _tooltips = new();

        public static HelpOverlay Instance
        {
            get
            {
                if (_instance is { isDestroyed: false }) return _instance;
                _instance = UiObjectTemplates.Instantiate<HelpOverlay>(TemplateName);
                return _instance;
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            // The overlay covers the whole panel; only the screens under it take pointer input.
            Root.pickingMode = PickingMode.Ignore;
            // Showing the overlay again builds a new root; the registered tooltips move onto it.
            foreach (var tooltip in _tooltips.Values) Root.Add(tooltip.Element);
        }

        protected override void OnDisable() => ConcealTooltips();

        /// <summary>
        /// Adds a tooltip for <paramref name="item"/>, its text in black or white for <paramref name="background"/>.
        /// An element has at most one tooltip: a second one fails and is not added.
        /// </summary>
        public void AddTooltip(VisualElement item, string text, Color background, Direction direction)
        {
            var tree = template?.Instantiate() ?? throw new InvalidOperationException("HelpOverlay: no tooltip template is set");
            var label = tree.Require<Label>("Text", this);
            label.text = text;
            label.style.backgroundColor = background;
            label.style.color = AccessibleColor(background);
            _tooltips.Add(item, new Tooltip(direction, tree));
            IgnorePointer(tree);
            tree.style.position = Position.Absolute;
            tree.style.left = 0;
            tree.style.top = 0;
            Root.Add(tree);
        }

        /// <summary>Screens bind their help button to this.</summary>
        public void ToggleTooltips() => Root.ToggleInClassList(RevealedClass);

        public void ConcealTooltips() => Root.RemoveFromClassList(RevealedClass);

        public void Clear()
        {
            foreach (var tooltip in _tooltips.Values) tooltip.Element.RemoveFromHierarchy();
            _tooltips.Clear();
            ConcealTooltips();
        }

        /// <summary>The registered tooltips, by the element each one explains.</summary>
        public IReadOnlyDictionary<VisualElement, Tooltip> Tooltips => _tooltips;

        protected override void LateUpdate() => PlaceTooltips();

        /// <summary>
        /// Vertically centres each tooltip on its element, touching the element's left or right edge. Elements no
        /// longer on a panel are skipped, so their tooltips keep where they were last placed.
        /// </summary>
        internal void PlaceTooltips()
        {
            foreach (var (item, tooltip) in _tooltips)
            {
                if (item.panel is null) continue;
                var b = item.worldBound;
                var t = tooltip.Element.layout;
                var x = tooltip.Direction == Direction.Right ? b.xMax : b.xMin - t.width;
                var y = b.y + b.height * 0.5f - t.height * 0.5f;
                tooltip.Element.transform.position = new Vector3(x, y, 0);
            }
        }

        private static void IgnorePointer(VisualElement tree)
        {
            tree.pickingMode = PickingMode.Ignore;
            foreach (var child in tree.hierarchy.Children()) IgnorePointer(child);
        }
    }
}
