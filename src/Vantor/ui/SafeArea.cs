using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI.Components
{
    /// <summary>
    /// A container whose margins follow the screen's unsafe insets (notches, rounded corners, gesture bars),
    /// converted to panel units, re-applied when the panel is resized or the device rotates.
    /// </summary>
    public class SafeArea : VisualElement
    {
        private bool _topSide;
        private bool _leftSide;
        private bool _rightSide;
        private bool _bottomSide;
        private VisualElement? _panelRoot;
        private SafeAreaHelper? _helper;

        public class Factory : UxmlFactory<SafeArea, Traits>;

        /// <summary>The template attributes: which edges receive a margin, each true unless set otherwise.</summary>
        public class Traits : UxmlTraits
        {
            private readonly UxmlBoolAttributeDescription _top = new() { name = "top-side", defaultValue = true };
            private readonly UxmlBoolAttributeDescription _left = new() { name = "left-side", defaultValue = true };
            private readonly UxmlBoolAttributeDescription _right = new() { name = "right-side", defaultValue = true };
            private readonly UxmlBoolAttributeDescription _bottom = new() { name = "bottom-side", defaultValue = true };

            public override void Init(VisualElement ve, IUxmlAttributes bag, CreationContext cc)
            {
                base.Init(ve, bag, cc);
                var area = (SafeArea)ve;
                area._topSide = _top.GetValueFromBag(bag, cc);
                area._leftSide = _left.GetValueFromBag(bag, cc);
                area._rightSide = _right.GetValueFromBag(bag, cc);
                area._bottomSide = _bottom.GetValueFromBag(bag, cc);
            }
        }

        public SafeArea()
        {
            _topSide = true;
            _leftSide = true;
            _rightSide = true;
            _bottomSide = true;
            RegisterCallback<AttachToPanelEvent>(Register);
            RegisterCallback<DetachFromPanelEvent>(Unregister);
        }

        public bool topSide { get => _topSide; set => _topSide = value; }
        public bool leftSide { get => _leftSide; set => _leftSide = value; }
        public bool rightSide { get => _rightSide; set => _rightSide = value; }
        public bool bottomSide { get => _bottomSide; set => _bottomSide = value; }

        private void Register(AttachToPanelEvent evt)
        {
            if (!Application.isEditor)
            {
                _helper = SafeAreaHelper.Instance;
                _helper.OrientationChanged += Reorient;
            }
            _panelRoot = panel?.visualTree;
            if (_panelRoot is null) return;
            _panelRoot.RegisterCallback<GeometryChangedEvent>(HandleResize);
            Resize(_panelRoot.layout.width, _panelRoot.layout.height);
        }

        private void Unregister(DetachFromPanelEvent evt)
        {
            _panelRoot?.UnregisterCallback<GeometryChangedEvent>(HandleResize);
            _panelRoot = null;
            if (_helper is not null)
            {
                _helper.OrientationChanged -= Reorient;
                _helper = null;
            }
        }

        private void HandleResize(GeometryChangedEvent evt) => Resize(evt.newRect.width, evt.newRect.height);

        private void Reorient(ScreenOrientation orientation)
        {
            if (_panelRoot is not null) Resize(_panelRoot.layout.width, _panelRoot.layout.height);
        }

        /// <summary>
        /// Margins from the safe area S (y from the bottom edge) of a W × H pixel screen, for a w × h panel:
        /// k is the mean of the two panel-units-per-pixel factors.
        /// </summary>
        public void Resize(float w, float h)
        {
            if (float.IsNaN(w) || float.IsNaN(h)) return; // not laid out yet: the first geometry change follows
            var s = Screen.safeArea;
            float width = Screen.width;
            float height = Screen.height;
            var k = (w / width + h / height) * 0.5f;
            style.marginTop = _topSide ? (height - s.height - s.y) * k : 0;
            style.marginLeft = _leftSide ? s.x * k : 0;
            style.marginRight = _rightSide ? (width - s.width - s.x) * k : 0;
            style.marginBottom = _bottomSide ? s.y * k : 0;
        }
    }
}
