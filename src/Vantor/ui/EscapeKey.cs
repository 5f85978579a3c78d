using System.Runtime.CompilerServices;
using Vantor.Engine;
using Vantor.Engine.UI;

namespace _Halden_.UI
{
    /// <summary>
    /// Escape does what the topmost panel's own close, back or dismiss control does, by pressing that control,
    /// so any confirmation it opens opens too: a dialog is cancelled (its dismiss button), a lock message or
    /// notice is removed, revealed help tooltips are hidden, an activity's close opens its exit dialog, a
    /// menu panel goes back. Panels are tried from the topmost down; the first that has such a control wins.
    /// </summary>
    public static class EscapeKey
    {
        /// <summary>A control carrying this class is its panel's close control.</summary>
        public const string TargetClass = "escape-target";

        /// <summary>Overlays removed by a touch anywhere (lock messages, notices).</summary>
        public const string OverlayClass = "overlayContainer";

        /// <summary>The close, back and cancel controls the templates name.</summary>
        public static readonly IReadOnlySet<string> TargetNames = new HashSet<string>(StringComparer.Ordinal)
        {
            "Close", "CloseButton", "closeButton", "Exit", "navBackButton", "settingsCloseButton", "updateCancelButton",
            "dataAdminCloseButton",
        };

        [ModuleInitializer]
        internal static void Install() => Panel.CancelHandler = Handle;

        /// <summary>Acts on the topmost panel that has a close control; false when none has one.</summary>
        public static bool Handle(Panel panel)
        {
            var documents = panel.visualTree.hierarchy.Children().ToArray();
            for (var i = documents.Length - 1; i >= 0; i--)
            {
                var document = documents[i];
                if (!Panel.IsDisplayed(document)) continue;
                if (Revealed(document) is { } help)
                {
                    help.RemoveFromClassList(HelpOverlay.RevealedClass);
                    return true;
                }
                if (Target(document) is not { } target) continue;
                using var click = ClickEvent.GetPooled(0, Centre(target.worldBound));
                target.SendEvent(click);
                return true;
            }
            return false;
        }

        /// <summary>The last shown, enabled close control of the tree in drawing order (what is drawn on top).</summary>
        public static VisualElement? Target(VisualElement root)
        {
            VisualElement? found = null;
            Walk(root, ref found);
            return found;
        }

        private static void Walk(VisualElement e, ref VisualElement? found)
        {
            if (IsTarget(e))
            {
                // A control's own parts (an overlay's label) are not separate targets.
                if (e.enabledInHierarchy && Panel.IsDisplayed(e)) found = e;
                return;
            }
            foreach (var child in e.hierarchy.Children()) Walk(child, ref found);
        }

        private static bool IsTarget(VisualElement e) =>
            e.ClassListContains(TargetClass) || e.ClassListContains(OverlayClass) || (e.name is { } n && TargetNames.Contains(n));

        /// <summary>The help overlay's root while its tooltips are revealed.</summary>
        private static VisualElement? Revealed(VisualElement document) =>
            document.ClassListContains(HelpOverlay.RevealedClass) ? document : null;

        private static System.Numerics.Vector2 Centre(Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);
    }
}
