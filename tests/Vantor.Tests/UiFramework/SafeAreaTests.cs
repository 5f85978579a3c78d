/*
 * Checks that SafeArea turns the screen's unsafe insets into margins, and tests the orientation
 * event and the element helpers beside it. The margin tests set a window size and a safe rectangle
 * on the host, then either call Resize on the element directly or attach it to a document and let
 * frames drive it. The window must be resized before the safe rectangle is measured against it,
 * since the insets are what remains between the two.
 */
using _Halden_.UI.Components;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class SafeAreaTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host,
    /// started as Android, and Dispose ends it.
    /// </summary>
    private readonly UiHost _ui = new(configure: o => o.Platform = RuntimePlatform.Android);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads the inline styles, which are what SafeArea writes, so no layout pass is needed first.
    /// </summary>
    private static (float Top, float Left, float Right, float Bottom) Margins(VisualElement e) =>
        (e.style.marginTop.value.Value, e.style.marginLeft.value.Value, e.style.marginRight.value.Value, e.style.marginBottom.value.Value);

    [Theory]
    [InlineData("", 50f, 0f, 0f, 50f)]
    [InlineData("bottom-side=\"false\"", 50f, 0f, 0f, 0f)]
    [InlineData("top-side=\"false\" left-side=\"false\"", 0f, 0f, 0f, 50f)]
    public void Margins_are_the_unsafe_insets_in_panel_units(string attributes, float top, float left, float right, float bottom)
    {
        _ui.Host.Resize(1000, 2000);
        // The safe part runs from 100 to 1900 of 2000, leaving 100 at the top and bottom. The area
        // is 500x1000 in a 1000x2000 window, a factor of 0.5, hence margins of 50; a side switched
        // off by its attribute stays at 0.
        Screen.SetSafeArea(new Rect(0, 100, 1000, 1800));
        var tree = VisualTreeAsset.Parse("<UXML><SafeArea name=\"Safe\" " + attributes + " /></UXML>").Instantiate();
        var area = tree.Q<SafeArea>("Safe")!;
        area.Resize(500, 1000);
        Assert.Equal((top, left, right, bottom), Margins(area));
    }

    [Fact]
    public void Insets_on_the_left_and_right_scale_by_the_mean_factor()
    {
        _ui.Host.Resize(2000, 1000);
        // The rectangle's y counts from the bottom. Left is 80, right is 2000 - 1880 = 120, bottom
        // is 40 and top is 1000 - 980 = 20; times 0.8 these give 64, 96, 32 and 16.
        Screen.SetSafeArea(new Rect(80, 40, 1800, 940));
        var area = new SafeArea();
        area.Resize(1600, 800); // k = 0.8
        var (top, left, right, bottom) = Margins(area);
        Assert.Equal(16f, top, 3);
        Assert.Equal(64f, left, 3);
        Assert.Equal(96f, right, 3);
        Assert.Equal(32f, bottom, 3);
    }

    [Fact]
    public void On_a_panel_it_follows_resizes_and_rotations_and_stops_when_removed()
    {
        var go = new GameObject("doc");
        var doc = go.AddComponent<UIDocument>();
        var area = new SafeArea { name = "Safe" };
        doc.rootVisualElement.Add(area);
        _ui.Step(2);
        Assert.Equal((0f, 0f, 0f, 0f), Margins(area)); // no insets

        _ui.Host.Resize(800, 1280);
        Screen.SetSafeArea(new Rect(0, 48, 800, 1180)); // a notch on top, a gesture bar below
        _ui.Step(); // within one frame
        var panel = Vantor.Engine.UI.Panel.Current;
        // The factor is the mean of the horizontal and vertical ratios of panel units to window
        // pixels. The top inset is 1280 - 48 - 1180 = 52 and the bottom one is 48.
        var k = (panel.visualTree.layout.width / 800f + panel.visualTree.layout.height / 1280f) / 2;
        Assert.Equal(52f * k, area.style.marginTop.value.Value, 2);
        Assert.Equal(48f * k, area.style.marginBottom.value.Value, 2);

        area.RemoveFromHierarchy();
        Screen.SetSafeArea(null);
        _ui.Host.Resize(1280, 800);
        _ui.Step(2);
        // The insets are gone and the window has turned, yet the old margin stays: once removed,
        // the element no longer follows the screen.
        Assert.Equal(48f * k, area.style.marginBottom.value.Value, 2);
    }

    [Fact]
    public void The_orientation_helper_announces_the_first_orientation_then_only_changes()
    {
        var seen = new List<ScreenOrientation>();
        // Subscribed before the first frame, or the initial announcement would be missed. The
        // default 1280x800 window gives LandscapeLeft and 800x1280 gives Portrait; the second
        // frame at each size must add nothing.
        SafeAreaHelper.Instance.OrientationChanged += seen.Add;
        _ui.Step(2);
        _ui.Host.Resize(800, 1280);
        _ui.Step(2);
        Assert.Equal(new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait }, seen);
        Assert.Same(SafeAreaHelper.Instance, SafeAreaHelper.Instance);
    }

    [Fact]
    public void Element_helpers_add_in_order_and_ignore_classes_that_are_absent()
    {
        var e = new VisualElement();
        e.AddAllToClassList("a", "b", "c");
        e.RemoveAllFromClassList("b", "not-there");
        Assert.Equal(new[] { "a", "c" }, e.GetClasses());
        e.RemoveAllFromClassList("not-there");
        Assert.Equal(new[] { "a", "c" }, e.GetClasses());

        var children = new[] { new Label("1"), new Label("2") };
        e.AddAll(children);
        e.AddAllElements(new Label("3"));
        Assert.Equal(new[] { "1", "2", "3" }, e.Children().Cast<Label>().Select(l => l.text));

        e.style.SetBorderColor(Color.red);
        Assert.All(new[] { e.style.borderLeftColor, e.style.borderBottomColor, e.style.borderRightColor, e.style.borderTopColor },
            c => Assert.Equal(Color.red, c.value));
    }
}
