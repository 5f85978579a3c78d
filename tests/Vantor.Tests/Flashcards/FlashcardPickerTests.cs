/*
 * Sends pointer and wheel events to the zoomable picture of a running question and checks the
 * scale and position it ends up with. The constructor launches a set and presses StartButton, so
 * each test begins at the first question, with its picture unzoomed and unshifted. Send converts a
 * position in the picture frame to a panel position, queues the event and steps the host, and Move
 * builds on it. Pointer 0 is the mouse and higher numbers are fingers. Pinch_arithmetic skips the
 * input and calls the calculation directly.
 */
using System.Numerics;
using _Halden_.Entities;
using _Halden_.Flashcards;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;
using static Vantor.Tests.Flashcards.FlashcardHost;

namespace Vantor.Tests.Flashcards;

/// <summary>
/// Zoom and pan of the large picture, through the panel's real pointer input. Positions are in the picture
/// frame's own space; the check that the picture point under the fingers' previous midpoint ends under their new
/// midpoint goes through the toolkit's transforms, not through the picker's arithmetic.
/// </summary>
[Collection("App")]
public sealed class FlashcardPickerTests : IDisposable
{
    private readonly FlashcardHost _fc = new();
    private readonly FlashcardPicker _picker;

    public FlashcardPickerTests()
    {
        _fc.Launch(Sets.Make(testing: false, count: 2));
        _fc.Run("""{ "click": "StartButton" }""");
        _picker = _fc.Controller.mainView.picker!;
    }

    public void Dispose() => _fc.Dispose();

    private Image Picture => _picker.LargeImage!;
    private Vector2 Origin => new(_picker.ImageContainer!.worldBound.x, _picker.ImageContainer!.worldBound.y);

    /// <summary>
    /// Steps after each event, so that the picker has handled it before a test reads the transform
    /// or sends the next one.
    /// </summary>
    private void Send(InputEventKind kind, int id, Vector2 local, Vector2 delta = default)
    {
        Pointer(kind, id, Origin + local, delta);
        _fc.Host.Step();
    }

    /// <summary>
    /// The caller must pass the pointer's last position as from, since the delta is worked out from
    /// it.
    /// </summary>
    private void Move(int id, Vector2 from, Vector2 to) => Send(InputEventKind.PointerMove, id, to, to - from);

    private void AssertTransform(float scale, Vector2 position)
    {
        Assert.Equal(scale, Picture.transform.scale.X, 4);
        Assert.Equal(scale, Picture.transform.scale.Y, 4);
        Assert.Equal(position.X, Picture.transform.position.X, 3);
        Assert.Equal(position.Y, Picture.transform.position.Y, 3);
    }

    /// <summary>
    /// The expected ratio is the new finger distance over the old one. In the diagonal row the
    /// distance from (100, 100) shrinks from 500 to 250, which gives 0.5.
    /// </summary>
    [Theory]
    // doubling the distance, halving it, turning about the resting finger (distance kept), a diagonal pinch
    [InlineData(200, 300, 300, 300, 400, 300, 2f)]
    [InlineData(400, 300, 200, 300, 300, 300, 0.5f)]
    [InlineData(200, 300, 300, 300, 200, 400, 1f)]
    [InlineData(100, 100, 400, 500, 250, 300, 0.5f)]
    [InlineData(300, 200, 350, 250, 450, 350, 3f)]
    public void Two_fingers_zoom_about_their_previous_midpoint_and_follow_its_movement(float ox, float oy, float p0x, float p0y, float px, float py, float ratio)
    {
        Vector2 o = new(ox, oy), p0 = new(p0x, p0y), p = new(px, py);
        Send(InputEventKind.PointerDown, 1, o);
        Send(InputEventKind.PointerDown, 2, p0);
        // Must be taken before the move: it fixes which point of the picture lies between the
        // fingers, so that the same point can be looked up afterwards.
        var underMidpoint = Picture.WorldToLocal(Origin + (o + p0) / 2);

        Move(2, p0, p);

        Assert.Equal(ratio, Picture.transform.scale.X, 4);
        Assert.Equal(ratio, Picture.transform.scale.Z, 4);
        var landed = Picture.LocalToWorld(underMidpoint) - Origin;
        var midpoint = (o + p) / 2;
        Assert.Equal(midpoint.X, landed.X, 2);
        Assert.Equal(midpoint.Y, landed.Y, 2);
    }

    /// <summary>
    /// Both distances are 100, so the scale stays 1. The midpoint goes from (250, 300) to (200,
    /// 350), a shift of (-50, 50), half of the finger's (-100, 100).
    /// </summary>
    [Fact]
    public void A_move_that_keeps_the_distance_shifts_the_picture_by_half_the_moving_fingers_delta()
    {
        Send(InputEventKind.PointerDown, 1, new Vector2(200, 300));
        Send(InputEventKind.PointerDown, 2, new Vector2(300, 300));
        Move(2, new Vector2(300, 300), new Vector2(200, 400));
        AssertTransform(1f, new Vector2(-50, 50));
    }

    [Fact]
    public void A_third_finger_stops_the_zoom_and_lifting_it_brings_the_zoom_back()
    {
        Send(InputEventKind.PointerDown, 1, new Vector2(200, 300));
        Send(InputEventKind.PointerDown, 2, new Vector2(300, 300));
        Send(InputEventKind.PointerDown, 3, new Vector2(250, 450));
        Move(2, new Vector2(300, 300), new Vector2(400, 300));
        AssertTransform(1f, Vector2.Zero);

        // The finger moved to x = 400 while the zoom was stopped. The distance now grows from 200
        // to 400, a ratio of 2; measuring from the old x = 300 would give 4.
        Send(InputEventKind.PointerUp, 3, new Vector2(250, 450));
        Move(2, new Vector2(400, 300), new Vector2(600, 300));
        Assert.Equal(2f, Picture.transform.scale.X, 4);
    }

    [Theory]
    [InlineData(0, 40, -20, 40, -20)]   // the mouse drags the picture along
    [InlineData(1, 40, -20, 0, 0)]      // one finger alone does nothing
    public void One_pointer_pans_only_when_it_is_the_mouse(int pointer, float dx, float dy, float x, float y)
    {
        var start = new Vector2(300, 300);
        Send(InputEventKind.PointerDown, pointer, start);
        Move(pointer, start, start + new Vector2(dx, dy));
        Send(InputEventKind.PointerUp, pointer, start + new Vector2(dx, dy));
        AssertTransform(1f, new Vector2(x, y));
    }

    /// <summary>
    /// The mouse moves without a button press and must not be counted, or the single finger's move
    /// would become a pinch.
    /// </summary>
    [Fact]
    public void A_mouse_passing_over_the_picture_is_not_a_second_finger()
    {
        Move(0, new Vector2(100, 100), new Vector2(120, 120));
        Send(InputEventKind.PointerDown, 1, new Vector2(200, 300));
        Move(1, new Vector2(200, 300), new Vector2(300, 300));
        AssertTransform(1f, Vector2.Zero);
    }

    /// <summary>
    /// Each notch multiplies the scale by 1.25, so three give 1.953125. Twenty would give about 86
    /// and are held at 8, and zooming out from 1 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1.25f)]
    [InlineData(-3f, 1.953125f)]
    [InlineData(-20f, 8f)]     // the wheel keeps to eight times
    [InlineData(2f, 1f)]       // and never below the whole picture
    public void The_wheel_zooms_about_the_pointer(float notches, float scale)
    {
        var at = new Vector2(150, 200);
        var underPointer = Picture.WorldToLocal(Origin + at);
        // Queued directly rather than through Pointer, which would multiply the notches by the
        // panel's scale as if they were a distance.
        Input.Enqueue(new InputEvent(InputEventKind.Wheel, (Origin + at) * Panel.Current.scale, Delta: new Vector2(0, notches)));
        _fc.Host.Step();
        Assert.Equal(scale, Picture.transform.scale.X, 4);
        var landed = Picture.LocalToWorld(underPointer) - Origin;
        // At the lower limit the picture must also sit exactly at its resting position, which is
        // the stricter check.
        if (scale > 1)
        {
            Assert.Equal(at.X, landed.X, 2);
            Assert.Equal(at.Y, landed.Y, 2);
        }
        else AssertTransform(1f, Vector2.Zero);
    }

    [Fact]
    public void Choosing_another_thumbnail_shows_its_picture_and_resets_zoom_and_pan()
    {
        Assert.Equal(2, _picker.Options.Count);
        Assert.All(_picker.Options, Assert.NotNull);
        Assert.Same(_picker.Options[0], Picture.sprite);
        Send(InputEventKind.PointerDown, 1, new Vector2(200, 300));
        Send(InputEventKind.PointerDown, 2, new Vector2(300, 300));
        Move(2, new Vector2(300, 300), new Vector2(450, 350));
        // Both fingers are lifted so that none is still down when the thumbnail is clicked.
        Send(InputEventKind.PointerUp, 1, new Vector2(200, 300));
        Send(InputEventKind.PointerUp, 2, new Vector2(450, 350));
        // Makes sure the pinch took effect; otherwise the reset below would prove nothing.
        Assert.NotEqual(1f, Picture.transform.scale.X);

        _fc.Run("""{ "click": { "class": "thumbnail", "index": 1 } }""");
        Assert.Same(_picker.Options[1], Picture.sprite);
        AssertTransform(1f, Vector2.Zero);
        var thumbnails = _picker.ImageContainer!.panel!.visualTree.Query<Button>(className: "thumbnail").ToList();
        Assert.Equal(new[] { false, true }, thumbnails.Select(t => t.ClassListContains("picker-option--selected")).ToArray());
    }

    [Fact]
    public void A_picture_entry_without_a_resource_leaves_its_thumbnail_and_the_picture_empty()
    {
        // The missing picture keeps its place as a null entry, so the positions still match those
        // in Images.
        var question = new Question { ID = 7, Images = new List<string> { "Sprites/no_such_picture.png", "bt_test_01_red.png" } };
        var pictures = FlashcardPicker.PicturesOf(question);
        Assert.Null(pictures[0]);
        Assert.Equal("bt_test_01_red", pictures[1]!.name);

        _picker.Options = pictures;
        Assert.Null(Picture.sprite);
        Assert.Equal(2, _picker.Options.Count);
        // An empty list leaves nothing to select, which the picker reports as index -1.
        _picker.Options = Array.Empty<Sprite?>();
        Assert.Null(Picture.sprite);
        Assert.Equal(-1, _picker.SelectedIndex);
    }

    /// <summary>
    /// The shift is the midpoint's movement plus (1 - ratio) times the offset of the old midpoint
    /// from the centre. In the second row that is (50, 0) + (1 - 2) * (-100, 100) = (150, -100). In
    /// the last row the starting distance is 0, so the ratio stays 1 instead of dividing by zero.
    /// </summary>
    [Theory]
    // resting finger O, moving finger from P0 to P, picture centre C → ratio and shift, worked by hand
    [InlineData(200, 300, 300, 300, 400, 300, 250, 300, 2f, 50, 0)]
    [InlineData(200, 300, 300, 300, 400, 300, 350, 200, 2f, 150, -100)]
    [InlineData(200, 300, 300, 300, 200, 400, 0, 0, 1f, -50, 50)]
    [InlineData(400, 300, 200, 300, 300, 300, 500, 100, 0.5f, -50, 100)]
    [InlineData(200, 200, 200, 200, 300, 200, 0, 0, 1f, 50, 0)]   // fingers that started at one spot: no zoom
    public void Pinch_arithmetic(float ox, float oy, float p0x, float p0y, float px, float py, float cx, float cy, float ratio, float sx, float sy)
    {
        var p = new Vector3(px, py, 0);
        // The second argument is the moving finger's delta, not its starting point.
        var (r, shift) = FlashcardPicker.Pinch(p, p - new Vector3(p0x, p0y, 0), new Vector3(ox, oy, 0), new Vector3(cx, cy, 0));
        Assert.Equal(ratio, r, 5);
        Assert.Equal(new Vector3(sx, sy, 0), shift);
    }
}
