using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.EndToEnd;

/// <summary>The objective cards show their own pictures, sharp at the largest window the panel is drawn for.</summary>
[Collection("App")]
public sealed class ObjectiveThumbnailTests
{
    // The picture box of a card (260 px wide less its border, 140 px tall) at 1920x1080, where the panel's scale is 1.35.
    private const float BoxWidth = 258, BoxHeight = 140, LargestScale = 1.35f;

    [Fact]
    public void Every_objective_card_shows_a_picture_of_the_card_box_shape_drawn_at_full_size()
    {
        using var menu = new MenuHost();
        menu.SignIn("thumbs");
        menu.Controller.Show(menu.Controller.objectiveSelectScreen);
        menu.Step(2);

        var root = menu.Current!.rootElement!;
        Assert.Equal(7, root.Query(className: "objectiveButton").ToList().Count);
        Assert.Empty(root.Query(className: "objectiveButtonPlaceholderIcon").ToList());

        foreach (var objective in new ObjectiveDataCollection().objectives)
        {
            var picture = Resources.Load<Texture2D>(objective.imageResourcePath);
            Assert.True(picture is not null, "no picture " + objective.imageResourcePath);
            Assert.True(picture!.width >= BoxWidth * LargestScale && picture.height >= BoxHeight * LargestScale,
                objective.imageResourcePath + " is " + picture.width + "x" + picture.height + ", smaller than its box at 1920x1080");
            var aspect = (float)picture.width / picture.height;
            Assert.InRange(aspect, BoxWidth / BoxHeight * 0.97f, BoxWidth / BoxHeight * 1.03f);
        }
    }
}
