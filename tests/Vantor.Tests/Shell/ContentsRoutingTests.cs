/*
 * Opens the contents screen of the main menu and checks where its titles lead: to the companion, a
 * flashcard set, the knowledge test or an SJT. OpenContents builds and signs in to a menu, Touch
 * clicks a title, and WaitForMenu runs until a launched activity has given way to the menu again.
 * What a route selected is read from static fields of the target screens and of AppUIController,
 * so tests that set them must not overlap, which sharing the App collection ensures.
 */
using _Halden_;
using _Halden_.Flashcards;
using _Halden_.KnowledgeTest.UI;
using _Halden_.SituationJudgementTest.UI;
using Vantor.Engine;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>
/// The contents routes. Activity scenes are not registered here, so a launch takes the loader's fallback back to
/// the main menu, which must then open on the contents again.
/// </summary>
[Collection("App")]
public sealed class ContentsRoutingTests
{
    private static MenuHost OpenContents(CompanionStandIn? standIn = null, string? dir = null)
    {
        var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            if (standIn is not null) o.Settings.Add(new(CompanionProcess.CompanionCommandKey, standIn.ScriptPath));
        }, dataDir: dir);
        menu.SignIn("toc");
        menu.Controller.Show(menu.Controller.tocScreen);
        menu.Step();
        return menu;
    }

    private static void Touch(MenuHost menu, string title)
    {
        var root = menu.Controller.tocScreen.rootElement!;
        // Matches the whole label text, and Single fails if the title is missing or appears twice.
        // The label's parent is the element to click.
        var button = root.Query<Vantor.Engine.UI.Label>().ToList().Single(l => l.text == title).parent!;
        // The list is longer than the view, so the button is scrolled into sight before it is
        // clicked.
        root.Q<Vantor.Engine.UI.ScrollView>(TOCScreen.ScrollViewName)!.ScrollTo(button);
        menu.Click(button);
    }

    private static void WaitForMenu(MenuHost menu) => Assert.True(menu.ReturnFromActivity());

    [Fact]
    public void The_contents_list_twenty_titles_under_three_sections()
    {
        using var menu = OpenContents();
        var root = menu.Controller.tocScreen.rootElement!;
        Assert.Equal(3, root.Query(className: "tocSectionTitle").ToList().Count);
        Assert.Equal(20, root.Query(className: "tocButton").ToList().Count);
        Assert.Equal(1, menu.Logs.Messages.Count(m => m.EndsWith("AWAKE", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Primary Assessment")]
    [InlineData("Key Differences")]
    [InlineData("TBI Decompensation")]
    public void A_presentation_title_goes_to_the_companion(string title)
    {
        var dir = Directory.CreateTempSubdirectory("vantor-menu-").FullName;
        var standIn = new CompanionStandIn(dir);
        using (var menu = OpenContents(standIn, dir))
        {
            Touch(menu, title);
            Assert.Contains(menu.Logs.Messages, m => m.EndsWith("title " + title, StringComparison.Ordinal));
            Assert.Equal(AppUIController.LastTargetScreen.TOC, AppUIController.lastTargetScreen);
            Assert.True(menu.Host.RunUntilReal(() => standIn.Starts().Count == 1 && !EngineLoop.Paused, TimeSpan.FromSeconds(20)));
            Assert.Equal("presentation=" + title, standIn.Starts()[0].Last());
            // the return records the title as completed
            Assert.Equal(title, menu.Events.Single(e => e.type == VantorEvent.TOPIC_ACTIVITY_COMPLETED).info[0].value);
        }
        // The using block has disposed the host by now, so it no longer works in this folder when
        // it is deleted.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_flashcard_routes_start_their_named_set_and_come_back_to_the_contents()
    {
        using var menu = OpenContents();
        Touch(menu, "Broselow Skillstation (Test)");

        Assert.Equal("Testing Questions", FlashcardsController.RequestedFlashcards!.Name);
        Assert.Equal(AppUIController.LastTargetScreen.TOC, AppUIController.lastTargetScreen);
        WaitForMenu(menu);
        Assert.Same(menu.Controller.tocScreen, menu.Current);
        // the session carries on in the new scene
        Assert.Equal("Testing Questions", menu.Events.Single(e => e.type == VantorEvent.FLASHCARD_START).info.Single(i => i.key == "Flashcard set").value);
    }

    [Fact]
    public void The_knowledge_test_route_records_nothing_and_its_exit_only_clears_itself()
    {
        using var menu = OpenContents();
        // The baseline for both later checks: unlike the flashcard and SJT routes, this one may
        // add no event on launch or on exit.
        var before = menu.Events.Count;
        Touch(menu, "Knowledge Test");

        Assert.Equal(ContentSettings.Load().knowledgeTestSetId, KnowledgeTestScreen.TargetQuestions!.ID);
        Assert.Equal(before, menu.Events.Count);
        // The test calls the exit handler itself because the knowledge test scene is not loaded.
        // The handler must set its own field to null, so it cannot run again for a later visit.
        KnowledgeTestScreen.onExit!();
        Assert.Null(KnowledgeTestScreen.onExit);
        Assert.Equal(before, menu.Events.Count);
        WaitForMenu(menu);
        Assert.Same(menu.Controller.tocScreen, menu.Current);
    }

    [Theory]
    [InlineData("Building Collapse (SJT+)", "SJT1")]
    [InlineData("Traffic Accident (SJT+)", "SJT2")]
    [InlineData("Gas Line Explosion (SJT+)", "SJT3")]
    [InlineData("Dropped Baby (SJT+)", "SJT5")]
    public void An_SJT_route_launches_that_SJT_with_its_own_index(string title, string id)
    {
        using var menu = OpenContents();
        // Takes the expected index from the authored data, so a route that passed the SJT's
        // position in some list instead would fail wherever the two differ.
        var authored = menu.Controller.dataSource!.situations.Single(s => s.data.id == id).data.index;
        Touch(menu, title);

        var data = SituationJudgementTestScreen.TargetData!.Value;
        Assert.Equal(id, data.id);
        Assert.Equal(authored, data.index);
        Assert.Equal(1, menu.CountEvents(VantorEvent.SJT_TEST_BEGIN));
        // The first call must find a handler. The second stands for a repeated exit, and whether
        // or not a handler is still set, only one exit event may result.
        SituationJudgementTestScreen.onExit!();
        SituationJudgementTestScreen.onExit?.Invoke();
        Assert.Equal(1, menu.CountEvents(VantorEvent.SJT_TEST_EXIT));
    }

    [Fact]
    public void An_unknown_title_is_logged()
    {
        using var menu = OpenContents();
        // Calls the handler directly, because no button carries this title and Touch would fail to
        // find one.
        menu.Controller.onTOCContentButton("Neonatal Resuscitation");
        Assert.Contains(menu.Logs.Messages, m => m.EndsWith("UNKNOWN TITLE PASSED Neonatal Resuscitation", StringComparison.Ordinal));
        Assert.Equal(AppUIController.LastTargetScreen.None, AppUIController.lastTargetScreen);
    }

    /// <summary>
    /// Against a catalog without the content: "first" routes do nothing; "single" routes log their error and do
    /// nothing further. The SJT routes remember the contents before they look the SJT up.
    /// </summary>
    [Theory]
    [InlineData("Broselow Skillstation (Practice)", false, false)]
    [InlineData("Broselow Skillstation (Test)", false, false)]
    [InlineData("Infant CHI Scenario (Test)", false, false)]
    [InlineData("GCS Skillstation (Practice)", true, false)]
    [InlineData("GCS Skillstation (Test)", true, false)]
    [InlineData("Knowledge Test", true, false)]
    [InlineData("Building Collapse (SJT+)", true, true)]
    [InlineData("Dropped Baby (SJT+)", true, true)]
    public void A_title_whose_content_is_missing_stays_on_the_contents(string title, bool logsError, bool remembersContents)
    {
        using var menu = OpenContents();
        // Swapped only after the contents are shown, so the titles are still on screen while every
        // lookup by a route finds nothing.
        menu.Controller.dataSource = new DataSource();
        // Opening the menu may have logged errors already, so the check below looks for a rise and
        // not for a fixed number.
        var errors = menu.Logs.Lines.Count(l => l.Level == LogLevel.Error);

        menu.Controller.onTOCContentButton(title);
        // Gives a launch that should not have begun a few frames to show itself as a destination
        // or a scene change.
        menu.Step(3);

        Assert.Equal(logsError, menu.Logs.Lines.Count(l => l.Level == LogLevel.Error) > errors);
        Assert.Equal(remembersContents ? AppUIController.LastTargetScreen.TOC : AppUIController.LastTargetScreen.None, AppUIController.lastTargetScreen);
        Assert.Null(Loader.destination);
        Assert.Equal(MainMenuScene.Path, SceneManager.GetActiveScene().name);
        Assert.Same(menu.Controller.tocScreen, menu.Current);
        Assert.Null(FlashcardsController.RequestedFlashcards);
        Assert.Null(KnowledgeTestScreen.TargetQuestions);
    }

    [Fact]
    public void The_contents_reopen_scrolled_to_where_they_were_touched()
    {
        using var menu = OpenContents();
        var scroll = menu.Controller.tocScreen.rootElement!.Q<Vantor.Engine.UI.ScrollView>(TOCScreen.ScrollViewName)!;
        // The view may limit this value to its scroll range. The offset is therefore read back
        // after a frame, and it must be above zero or a reopening at the top would pass as well.
        scroll.scrollOffset = new System.Numerics.Vector2(0, 300);
        menu.Step();
        var kept = scroll.scrollOffset;
        Assert.True(kept.Y > 0);
        // This title has to be in view at the kept offset already. Otherwise Touch would scroll
        // the list, and the comparison below would be with the wrong position.
        Touch(menu, "Broselow Skillstation (Practice)");
        WaitForMenu(menu);

        // The offset is restored over the frames after the screen opens, so half a second is run
        // before it is read.
        menu.Host.StepSeconds(0.5f);
        var again = menu.Controller.tocScreen.rootElement!.Q<Vantor.Engine.UI.ScrollView>(TOCScreen.ScrollViewName)!;
        Assert.Equal(kept, again.scrollOffset);
        Assert.Contains(menu.Logs.Messages, m => m.EndsWith("SHOULD HAVE SCROLLED TO " + MainMenuPanel.FormatOffset(kept), StringComparison.Ordinal));
        // The remembered offset is cleared once it has been used, so it is not applied again to a
        // later opening.
        Assert.Equal(System.Numerics.Vector2.Zero, TOCScreen.scrollOffset);
    }
}
