/*
 * Checks the help overlay, which attaches a tooltip to elements of a screen, places it beside them
 * and reveals or conceals the whole set through one class on its root. The constructor shows a
 * generic screen whose named items serve as targets. Tests register tooltips on the shared overlay
 * instance, step the host so that layout and placement run, and compare the tooltip trees with the
 * items they belong to. The instance lives only as long as its scene, so a scene change calls for
 * fetching it again.
 */
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class HelpOverlayTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly GenericScreen _screen;

    public HelpOverlayTests()
    {
        _screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Looks the element up by name on each call and returns the same element while it is in the
    /// tree. Once an element has been removed this no longer finds it, so a test that removes one
    /// keeps its own reference.
    /// </summary>
    private VisualElement Item(string name) => _screen.Root.Q(name)!;

    [Fact]
    public void One_overlay_per_scene_made_again_after_a_scene_change()
    {
        var overlay = HelpOverlay.Instance;
        Assert.Same(overlay, HelpOverlay.Instance);
        SceneManager.LoadScene(UiHost.HomeScene);
        _ui.Step();
        // The old reference is still usable for comparison but is marked destroyed. Code that
        // holds an overlay across a scene change must ask for Instance again.
        Assert.True(overlay.isDestroyed);
        Assert.NotSame(overlay, HelpOverlay.Instance);
        Assert.False(HelpOverlay.Instance.isDestroyed);
    }

    [Fact]
    public void A_tooltip_shows_its_text_on_its_background_in_a_readable_colour_and_an_element_gets_only_one()
    {
        var overlay = HelpOverlay.Instance;
        var close = Item("Close");
        overlay.AddTooltip(close, "Leave the activity", Color.white, HelpOverlay.Direction.Left);
        var label = overlay.Tooltips[close].Element.Q<Label>("Text")!;
        Assert.Equal("Leave the activity", label.text);
        // Reads the inline style values, not the resolved ones, because no frame has run since the
        // tooltip was added.
        Assert.Equal(Color.white, label.style.backgroundColor.value);
        Assert.Equal(Color.black, label.style.color.value);

        // The child count is taken before the refused call to show that the exception leaves no
        // orphaned tooltip in the tree; the first text must survive too.
        var before = overlay.Root.childCount;
        Assert.Throws<ArgumentException>(() => overlay.AddTooltip(close, "Again", Color.black, HelpOverlay.Direction.Right));
        Assert.Equal(before, overlay.Root.childCount);
        Assert.Equal("Leave the activity", overlay.Tooltips[close].Element.Q<Label>("Text")!.text);
    }

    [Theory]
    [InlineData(HelpOverlay.Direction.Left, "Close")]
    [InlineData(HelpOverlay.Direction.Right, "Icon")]
    [InlineData(HelpOverlay.Direction.Right, "Action")]
    public void Tooltips_are_centred_on_their_element_and_touch_its_side(HelpOverlay.Direction direction, string itemName)
    {
        var overlay = HelpOverlay.Instance;
        var item = Item(itemName);
        overlay.AddTooltip(item, "What this does", new Color(0.1f, 0.15f, 0.2f), direction);
        overlay.ToggleTooltips();
        // The tooltip's own size must be known before it can be placed, so several frames run
        // before the position is read.
        _ui.Step(3);

        var tree = overlay.Tooltips[item].Element;
        var b = item.worldBound;
        var t = tree.layout;
        Assert.True(t.width > 0 && t.height > 0);
        // On the right, the tooltip's left edge meets the item's right edge; on the left, its
        // right edge meets the item's left edge. For an item at x 100 with width 40 and a tooltip
        // 80 wide, that gives 140 or 20.
        var expectedX = direction == HelpOverlay.Direction.Right ? b.xMax : b.xMin - t.width;
        Assert.Equal(expectedX, tree.transform.position.X, 2);
        // Vertical centring: an item at y 50 with height 20 and a tooltip 30 high give 50 + 10 -
        // 15 = 45. The last argument is the number of decimals compared.
        Assert.Equal(b.y + b.height / 2 - t.height / 2, tree.transform.position.Y, 2);
        // Checks the centre again in world bounds, so the position must also have its effect on
        // where the tooltip is drawn.
        Assert.Equal(b.y + b.height / 2, tree.worldBound.y + tree.worldBound.height / 2, 1);
    }

    [Fact]
    public void Revealing_is_one_class_toggled_concealed_on_clear_and_when_disabled()
    {
        var overlay = HelpOverlay.Instance;
        overlay.AddTooltip(Item("Close"), "Leave", Color.black, HelpOverlay.Direction.Left);
        overlay.AddTooltip(Item("Action"), "Go on", Color.black, HelpOverlay.Direction.Left);
        _ui.Step();
        var tooltip = overlay.Tooltips[Item("Close")].Element.Q(className: "tooltip")!;
        // Visibility follows from the class on the root, so it is read after a step, whereas the
        // class itself changes at once and is checked without one.
        Assert.Equal(Visibility.Hidden, tooltip.resolvedStyle.visibility);

        overlay.ToggleTooltips();
        _ui.Step();
        Assert.True(overlay.Root.ClassListContains(HelpOverlay.RevealedClass));
        Assert.Equal(Visibility.Visible, tooltip.resolvedStyle.visibility);
        overlay.ToggleTooltips();
        Assert.False(overlay.Root.ClassListContains(HelpOverlay.RevealedClass));

        overlay.ToggleTooltips();
        // Disabling conceals the tooltips, so enabling the overlay again starts from the concealed
        // state and the next toggle reveals them.
        overlay.enabled = false;
        Assert.False(overlay.Root.ClassListContains(HelpOverlay.RevealedClass));
        overlay.enabled = true;

        overlay.ToggleTooltips();
        // The elements are copied out first because Clear empties the dictionary, and the test
        // still has to see that they left the tree.
        var trees = overlay.Tooltips.Values.Select(v => v.Element).ToList();
        overlay.Clear();
        Assert.Empty(overlay.Tooltips);
        Assert.All(trees, tree => Assert.Null(tree.parent));
        Assert.False(overlay.Root.ClassListContains(HelpOverlay.RevealedClass));
        // Would throw ArgumentException, as a second tooltip on one element does, if Clear had
        // left the element registered.
        overlay.AddTooltip(Item("Close"), "Leave", Color.black, HelpOverlay.Direction.Left); // free again
    }

    [Fact]
    public void Tooltips_stay_registered_and_shown_when_the_overlay_is_shown_again()
    {
        var overlay = HelpOverlay.Instance;
        overlay.AddTooltip(Item("Close"), "Leave", Color.black, HelpOverlay.Direction.Left);
        // Switching the object off and on must put the existing tooltip trees under the overlay's
        // current root, without callers registering them again.
        overlay.gameObject.SetActive(false);
        overlay.gameObject.SetActive(true);
        _ui.Step();
        var tree = overlay.Tooltips[Item("Close")].Element;
        Assert.Same(overlay.Root, tree.parent);
        Assert.NotNull(tree.panel);
    }

    [Fact]
    public void A_removed_element_keeps_its_tooltip_where_it_was_last_placed()
    {
        var overlay = HelpOverlay.Instance;
        var item = Item("Action");
        overlay.AddTooltip(item, "Go on", Color.black, HelpOverlay.Direction.Left);
        _ui.Step(3);
        var tree = overlay.Tooltips[item].Element;
        var placed = tree.transform.position;
        // The removed item has no place on screen any more. The tooltip must keep its last
        // position instead of following bounds that mean nothing.
        item.RemoveFromHierarchy();
        _ui.Step(3);
        Assert.Equal(placed, tree.transform.position);
    }

    [Fact]
    public void The_overlay_does_not_take_the_pointer_from_the_screen_it_explains()
    {
        var overlay = HelpOverlay.Instance;
        var closed = 0;
        _screen.Closed += () => closed++;
        overlay.AddTooltip(Item("Close"), "Leave", Color.black, HelpOverlay.Direction.Left);
        overlay.ToggleTooltips();
        _ui.Step(2);
        // The click goes to the button's place on screen while the overlay is showing, so it
        // reaches Closed only if the overlay lets the pointer through.
        _ui.Click(_screen.CloseButton);
        Assert.Equal(1, closed);
    }
}
