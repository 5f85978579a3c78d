/*
 * Checks the row of SJT cards: which are open, what they show, what a click does and where the row
 * is scrolled. ShowSelection opens the screen inside an ActivityHost, and States condenses the
 * cards into one string for comparison. What is open follows from lastCompletedSJTIndex of the
 * current user and from the Unlock preference. The remembered scroll position is a static field of
 * SJTSelectScreen, so it outlives the screen when the menu is rebuilt.
 */
using System.Numerics;
using _Halden_;
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Vantor.Tests.KnowledgeTest;
using Xunit;
using static Vantor.Tests.KnowledgeTest.ActivityHost;

namespace Vantor.Tests.Sjt;

/// <summary>
/// The tests change static state such as DataManager.Instance and SJTSelectScreen.scrollOffset, so
/// they must not run beside other tests that use the application.
/// </summary>
[Collection("App")]
public sealed class SjtSelectionTests
{
    private static SJTSelectScreen ShowSelection(ActivityHost app)
    {
        var controller = app.Menu.Controller;
        // This field is static as well. Setting it before Show replaces a value left over from an
        // earlier test.
        AppUIController.lastTargetScreen = AppUIController.LastTargetScreen.ActivityFolder;
        controller.Show(controller.sjtSelectScreen);
        app.Menu.Step(2);
        return controller.sjtSelectScreen;
    }

    /// <summary>
    /// Gives one word per card, for example "locked/Not Started/lock". The suffix "/WRONG-CLASS"
    /// appears when the icon lacks the class that fits the card's completion, which makes the
    /// comparison fail without an assertion of its own.
    /// </summary>
    private static string States(SJTSelectScreen screen) => string.Join(" ", screen.sjtButtons.Select(b =>
        (b.info.isLocked ? "locked" : "open") + "/" + b.progressText.text +
        (b.progressIcon.ClassListContains("iconLocked") ? "/lock" : "") +
        (b.progressIcon.ClassListContains(b.info.isComplete ? "progressComplete" : "progressIncomplete") ? "" : "/WRONG-CLASS")));

    /// <summary>
    /// The index is zero-based and -1 means nothing is completed. With 2, cards 0 to 2 are
    /// completed, card 3 is open and card 4 stays locked. The Unlock preference opens the whole row
    /// but marks nothing as completed.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "open/Not Started locked/Not Started/lock locked/Not Started/lock locked/Not Started/lock locked/Not Started/lock")]
    [InlineData(2, false, "open/Completed open/Completed open/Completed open/Not Started locked/Not Started/lock")]
    [InlineData(-1, true, "open/Not Started open/Not Started open/Not Started open/Not Started open/Not Started")]
    [InlineData(4, false, "open/Completed open/Completed open/Completed open/Completed open/Completed")]
    public void Each_SJT_opens_once_the_one_before_it_is_completed(int lastCompleted, bool unlockAll, string expected)
    {
        using var app = new ActivityHost(o => { if (unlockAll) o.Prefs.Add(new("Unlock", "1")); });
        // Has to be set before the screen is shown, because the cards are compared right after
        // that.
        DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex = lastCompleted;
        var screen = ShowSelection(app);
        Assert.Equal(expected, States(screen));
        Assert.Equal("5 Tests", screen.rootElement!.Q<Label>("subtitle")!.text);
    }

    [Fact]
    public void Every_card_shows_its_title_and_first_picture()
    {
        using var app = new ActivityHost();
        var screen = ShowSelection(app);
        Assert.Equal(new[] { "Building Collapse (SJT+)", "Traffic Accident (SJT+)", "Gas Line Explosion (SJT+)", "Delayed Evacuation (SJT+)", "Dropped Baby (SJT+)" },
            screen.sjtButtons.Select(b => b.info.title));
        Assert.Equal("sjt1_collapse_scene.png", screen.sjtButtons[0].info.imageResourcePath);
        Assert.All(screen.sjtButtons, b => Assert.NotNull(b.element!.Q<Image>(className: "objectiveButtonImage")!.sprite));

        // a card for an SJT without pictures has none
        var bare = screen.CreateSJTButton(new SJTButtonInfo { target = "X", title = "No pictures" });
        Assert.Null(bare.element!.Q<Image>(className: "objectiveButtonImage")!.sprite);
        // A card made directly by CreateSJTButton reads "Not started", while the cards of the row
        // read "Not Started".
        Assert.Equal("Not started", bare.progressText.text);
    }

    [Fact]
    public void A_locked_SJT_names_the_one_to_complete_first_and_a_touch_removes_the_message()
    {
        using var app = new ActivityHost();
        var screen = ShowSelection(app);
        // With nothing completed, the third card names the second one, its direct predecessor,
        // although the second is locked too. The line break at the end belongs to the text that is
        // matched.
        const string message = "You must complete Traffic Accident (SJT+)\nbefore this becomes available\n";
        app.Drive(
            Click(Text("Gas Line Explosion (SJT+)")),
            ExpectCount(Text(message), 1),
            Click(Text(message)),
            ExpectCount(Text(message), 0));
        // The click must neither change the scene nor leave data behind for a test to start with.
        Assert.Equal(MainMenuScene.Path, ActiveScene);
        Assert.Null(SituationJudgementTestScreen.TargetData);
        Assert.Empty(screen.rootElement!.Query(className: "overlayContainer").ToList());
    }

    [Fact]
    public void The_scroll_position_comes_back_once_after_returning()
    {
        using var app = new ActivityHost(width: 1280, height: 800);
        var screen = ShowSelection(app);
        var scroll = screen.rootElement!.Q<ScrollView>(SJTSelectScreen.ScrollViewName)!;
        app.Drive(new { scroll = new { target = SJTSelectScreen.ScrollViewName, dx = 400 } });
        // Read back instead of assuming 400, since the row can only scroll as far as its content
        // reaches.
        var offset = scroll.scrollOffset;
        Assert.True(offset.X > 0, "the card row should scroll at 1280×800");

        // a click remembers the position; the locked card's message is all that happens
        app.Drive(Click(Text("Dropped Baby (SJT+)")), Click(new { @class = "overlayContainer", index = 0 }));
        // The click on a card stores the position, not the scrolling itself.
        Assert.Equal(offset, SJTSelectScreen.scrollOffset);

        // leaving the main menu and coming back rebuilds the row at the start; the position follows shortly after
        ScrollAfterReturn(app, out var before, out var after);
        // The last argument is the number of decimal places compared, so tiny differences in the
        // float values do not matter.
        Assert.Equal(0f, before, 1);
        Assert.Equal(offset.X, after, 1);
        Assert.Contains(app.Logs.Messages, l => l == "SHOULD HAVE SCROLLED TO " + MainMenuPanel.FormatOffset(offset));
        // The stored position is reset once it has been applied, which is why the next return
        // starts at zero.
        Assert.Equal(Vector2.Zero, SJTSelectScreen.scrollOffset);

        // a second return without a new click starts at the beginning
        ScrollAfterReturn(app, out _, out after);
        Assert.Equal(0f, after, 1);
    }

    /// <summary>
    /// Measures the row twice after a return: at once, and after another 0.35 seconds of host time.
    /// The restoring happens between the two readings, so a single reading could not show that it
    /// is delayed.
    /// </summary>
    private static void ScrollAfterReturn(ActivityHost app, out float justShown, out float settled)
    {
        app.Menu.ReturnToMenu();
        // Fetched again from the controller because returning rebuilds the menu, and a screen kept
        // from before would be out of date.
        var screen = app.Menu.Controller.sjtSelectScreen;
        Assert.Same(screen, app.Menu.Current);
        var scroll = screen.rootElement!.Q<ScrollView>(SJTSelectScreen.ScrollViewName)!;
        justShown = scroll.scrollOffset.X;
        app.Menu.Host.StepSeconds(0.35f);
        settled = scroll.scrollOffset.X;
    }

    [Fact]
    public void Completing_an_SJT_from_the_selection_unlocks_the_next_one()
    {
        using var app = new ActivityHost();
        // Needed before the SJT starts: without a pending topic, finishing records no completion
        // and the next card would stay locked.
        DataManager.Instance.PendingTopic = Sets.Pending("TESTSJT Collection");
        ShowSelection(app);
        app.Drive(Click(Text("Building Collapse (SJT+)")));
        var test = app.WaitFor<SituationJudgementTestScreen>(SjtScene.Path);
        Assert.Equal(0, test.Data.index);
        Assert.Single(app.EventsOf(VantorEvent.SJT_TEST_BEGIN));

        var set = app.Catalog.Flashcards!.Single(f => f.ID == "SJT1_QUESTIONS");
        var steps = new List<object> { Click(Radio("ANSWER\nQUESTIONS")) };
        for (var i = 0; i < set.Questions.Count; i++)
        {
            var q = set.Questions[i];
            if (i > 0) steps.Add(Click(Radio((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))));
            // One correct answer per question is enough here, even where several are correct,
            // because unlocking depends on finishing and not on the score.
            var right = q.Answers.First(a => a.Correct).Text;
            steps.Add(Click(q.IsExactlyOneCorrect ? Radio(right) : Toggle(right)));
        }
        steps.Add(Click("Action"));
        steps.Add(Click("Close"));
        app.Drive(steps.ToArray());

        Assert.True(app.BackAtMainMenu());
        app.Menu.Step(2);
        var screen = app.Menu.Controller.sjtSelectScreen;
        Assert.Same(screen, app.Menu.Current);
        // A new user starts at -1, so 0 shows that the first SJT was recorded.
        Assert.Equal(0, DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex);
        Assert.StartsWith("open/Completed open/Not Started locked/Not Started/lock", States(screen));
    }
}
