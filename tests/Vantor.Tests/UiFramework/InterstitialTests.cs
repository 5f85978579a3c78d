/*
 * Checks the interstitial screen, which shows a text with a continue button, an optional picture,
 * and a close button that leads to the exit confirmation. The screen hosts itself as its active
 * component, so pressing the action button ends in its own dismissal, which destroys it and
 * notifies subscribers. Pictures are applied in two stages: the side is set at once, while the
 * sprite and height wait for a layout. Tests that read sizes therefore step the host first.
 */
using _Halden_.Scripts;
using _Halden_.UI;
using SkiaSharp;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

[Collection("App")]
public sealed class InterstitialTests : IDisposable
{
    private readonly UiHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Makes a one-colour sprite of the given pixel size; the tests use that size only for its
    /// aspect ratio.
    /// </summary>
    private static Sprite Picture(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(SKColors.SteelBlue);
        return new Sprite(Texture2D.FromBitmap(bitmap));
    }

    [Fact]
    public void It_shows_its_text_and_dismisses_itself_before_telling_its_subscribers()
    {
        var first = InterstitialScreen.ShowInterstitial("Ten minutes pass.");
        InterstitialScreen? next = null;
        var calls = 0;
        // The subscriber opens another interstitial from inside the event, as a chain of screens
        // would. That must work while the first one is being dismissed.
        first.Dismissed += () =>
        {
            calls++;
            next = InterstitialScreen.ShowInterstitial("The infant wakes.");
        };
        _ui.Step();
        Assert.Equal("Ten minutes pass.", first.Body.Q<Label>("Content")!.text);
        Assert.Equal("CONTINUE", first.Root.Q<Label>("ActionText")!.text);
        Assert.Same(first, first.ActiveComponent);

        var action = first.Root.Q<Button>("Action")!;
        _ui.Click(action);

        Assert.Equal(1, calls);
        Assert.True(first.gameObject.isDestroyed);
        Assert.NotNull(next);
        // Finding a single interstitial with the new text shows that the first is gone and that
        // its dismissal didn't take the new one with it.
        Assert.Equal("The infant wakes.", Assert.Single(Component.FindObjectsOfType<InterstitialScreen>()).Body.Q<Label>("Content")!.text);
    }

    [Fact]
    public void Dismissed_is_raised_once_however_often_it_is_dismissed_within_a_frame()
    {
        var screen = InterstitialScreen.ShowInterstitial("Ten minutes pass.");
        var calls = 0;
        screen.Dismissed += () => calls++;
        // Two ways to dismiss, one from code and one through the action button's handler, run
        // without a frame between them. The second call must find the screen already dismissed and
        // stay silent.
        screen.Dismiss();
        screen.HandleActionTaken();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Its_close_button_asks_for_the_exit_confirmation()
    {
        var screen = InterstitialScreen.ShowInterstitial("Ten minutes pass.");
        _ui.Step();
        _ui.Click(screen.CloseButton);
        var dialog = Assert.Single(Component.FindObjectsOfType<ModalDialog>());
        Assert.Equal("Exit?", dialog.Root.Q<Label>("Title")!.text);
        // The interstitial stays until the learner confirms, so cancelling the dialog can return
        // to it.
        Assert.False(screen.gameObject.isDestroyed);
    }

    [Fact]
    public void Without_a_picture_the_picture_area_stays_as_the_template_has_it()
    {
        var screen = InterstitialScreen.ShowInterstitial("Ten minutes pass.");
        // Assigning null explicitly must act like never setting a picture: no sprite, and no
        // inline left or right.
        screen.MaybeImage = null;
        _ui.Step(2);
        var image = screen.Body.Q<Image>("Image")!;
        Assert.Null(image.sprite);
        Assert.Equal(StyleKeyword.Undefined, image.style.left.keyword);
        Assert.Equal(default, image.style.left);
        Assert.Equal(default, image.style.right);
    }

    [Theory]
    [InlineData(PlacementSide.Left)]
    [InlineData(PlacementSide.Right)]
    public void A_picture_goes_on_its_side_at_a_quarter_of_the_body_width_keeping_its_aspect(PlacementSide side)
    {
        var screen = InterstitialScreen.ShowInterstitial("The infant is placed on the trolley.");
        _ui.Step();
        var sprite = Picture(400, 300);
        screen.MaybeImage = new ImagePlacement(sprite, side);
        var image = screen.Body.Q<Image>("Image")!;
        // The side is set inside the property setter, before any frame has run.
        Assert.Equal((StyleLength)0f, side == PlacementSide.Left ? image.style.left : image.style.right);
        Assert.Null(image.sprite); // set only once the layout is known
        _ui.Step(2);
        Assert.Same(sprite, image.sprite);
        // The picture is a quarter of the body's width and its height follows the aspect ratio: a
        // body 800 wide gives 200, and a 400 by 300 sprite then gives 200 * 300 / 400 = 150.
        var expected = image.parent!.layout.width * 0.25f * 300 / 400;
        Assert.True(expected > 0);
        Assert.Equal(expected, image.style.height.value.Value, 3);
    }

    [Fact]
    public void A_picture_given_before_the_first_layout_waits_for_it()
    {
        var screen = InterstitialScreen.ShowInterstitial("The infant is placed on the trolley.");
        screen.MaybeImage = new ImagePlacement(Picture(200, 100), PlacementSide.Left); // between frames: no layout yet
        _ui.Step(3);
        var image = screen.Body.Q<Image>("Image")!;
        Assert.NotNull(image.sprite);
        // The width must come from the finished layout. A height worked out before it would be
        // based on no usable width; with a body 400 wide the result is 100 * 100 / 200 = 50.
        Assert.Equal(image.parent!.layout.width * 0.25f * 100 / 200, image.style.height.value.Value, 3);
        Assert.True(image.layout.height > 0);
    }

    [Fact]
    public void An_unknown_side_is_refused_and_changes_nothing()
    {
        var screen = InterstitialScreen.ShowInterstitial("Ten minutes pass.");
        _ui.Step();
        // The cast gives a value that is neither Left nor Right. Building the placement and
        // assigning it both happen inside the lambda, so a refusal from either step is caught.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => screen.Image = new ImagePlacement(Picture(10, 10), (PlacementSide)2));
        Assert.Equal("side", e.ParamName);
        // Only the start is compared, because .NET appends the parameter name to the message of
        // this exception.
        Assert.StartsWith("Unknown side", e.Message);
        // Runs frames after the refusal, so a picture left waiting for layout would show up in the
        // checks below.
        _ui.Step(2);
        var image = screen.Body.Q<Image>("Image")!;
        Assert.Null(image.sprite);
        Assert.Equal(default, image.style.left);
        Assert.Equal(default, image.style.right);
    }
}
