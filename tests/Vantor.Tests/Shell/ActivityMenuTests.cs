/*
 * Tests the activity and objective panels of the main menu: order, locks, filters, progress texts,
 * and what a touch on a card starts or refuses. Most tests get a signed-in host from Menu, find
 * cards by activity name and act through Touch, then read the panel, the logged events and the
 * shared state in DataManager and AppUIController. Opening an activity that loads another scene
 * replaces the menu's controller on return, so screens and cards have to be looked up again after
 * WaitForReturn.
 */
using System.Numerics;
using _Halden_;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. These tests need that, since they
/// read and change static state such as DataManager.Instance, lastTargetScreen and the kept scroll
/// offset.
/// </summary>
[Collection("App")]
public sealed class ActivityMenuTests
{
    /// <summary>
    /// Preferences go into the host's options before it is built, so switches such as Unlock are in
    /// place when the menu starts. The host comes back signed in with the activity panel shown and
    /// one frame stepped, and the caller disposes it.
    /// </summary>
    private static MenuHost Menu(params (string Key, string Value)[] prefs)
    {
        var menu = new MenuHost(o => { foreach (var (k, v) in prefs) o.Prefs.Add(new(k, v)); });
        menu.SignIn("menu1");
        menu.Controller.Show(menu.Controller.topicActivitySelectScreen);
        menu.Step();
        return menu;
    }

    /// <summary>The cards in the panel, in the order they appear.</summary>
    private static List<TopicActivityButton> Cards(MenuHost menu)
    {
        var screen = menu.Controller.topicActivitySelectScreen;
        var container = screen.rootElement!.Q("topicActivityButtonContainer")!;
        // Order is taken from the container's children, not from the button list, since the
        // children are what the learner sees. Single throws if a child belongs to no button or to
        // two.
        return container.Children().Select(e => screen.topicActivityButtons.Single(b => b.rootElement == e)).ToList();
    }

    /// <summary>Scrolls the card into view, as a learner would, and touches it.</summary>
    private static void Touch(MenuHost menu, TopicActivityButton card)
    {
        // The frame lets changes made just before be laid out, so that scrolling and clicking work
        // from current positions.
        menu.Step();
        menu.Controller.topicActivitySelectScreen.rootElement!.Q<ScrollView>(TopicActivitySelectScreen.ScrollViewName)!.ScrollTo(card.rootElement);
        menu.Click(card.rootElement);
    }

    /// <summary>
    /// Pass the controller as it was before the activity was opened. Finding a different one
    /// afterwards proves that the menu was built anew rather than never left.
    /// </summary>
    private static void WaitForReturn(MenuHost menu, AppUIController before)
    {
        Assert.True(menu.ReturnFromActivity());
        Assert.NotSame(before, GameObject.FindObjectOfType<AppUIController>());
    }

    /// <summary>
    /// A card without activity data gives a null name and is passed over. Single throws when no
    /// card or more than one has the name.
    /// </summary>
    private static TopicActivityButton Card(MenuHost menu, string activityName) =>
        Cards(menu).Single(b => b.buttonInfo.topicActivityData?.name == activityName);

    /// <summary>
    /// Reads the display value set on the element itself, so a card scrolled out of view still
    /// counts as shown.
    /// </summary>
    private static bool Shown(TopicActivityButton b) => b.rootElement.style.display.value == DisplayStyle.Flex;

    [Fact]
    public void A_new_learner_sees_the_curriculum_in_order_with_only_the_first_two_open()
    {
        using var menu = Menu();
        var cards = Cards(menu);

        // Sequences are compared item by item, so a missing, extra or misplaced card fails here.
        Assert.Equal(Curriculum.BuildActivities(false).Select(a => a.name), cards.Select(b => b.buttonInfo.topicActivityData!.name));
        foreach (var card in cards)
        {
            var open = card.buttonInfo.topicActivityData!.name is Curriculum.PrimaryAssessment or Curriculum.EstablishBaseline;
            // The lock flag and the lock icon are checked separately, because the data could be
            // right while the panel draws it wrongly. Locked and open cards alike carry
            // progressIncomplete.
            Assert.Equal(!open, card.buttonInfo.isLocked);
            Assert.Equal(!open, card.progressIndicator.ClassListContains("iconLocked"));
            Assert.True(card.progressIndicator.ClassListContains("progressIncomplete"));
            Assert.Equal("Not Started", card.progressTextLabel.text);
        }
    }

    [Fact]
    public void Touching_the_locked_GCS_practice_lists_what_is_missing_and_launches_nothing()
    {
        using var menu = Menu();
        var root = menu.Controller.topicActivitySelectScreen.rootElement!;

        Touch(menu, Card(menu, Curriculum.GcsPractice));

        var overlay = root.Q(className: MenuOverlay.OverlayClass)!;
        // Each missing prerequisite stands on its own line, in curriculum order, and the text ends
        // with a line break after the last one.
        Assert.Equal("You must finish the following prerequisites before this becomes available:\n" +
                     Curriculum.PrimaryAssessment + "\n" + Curriculum.EstablishBaseline + "\n",
                     overlay.Q<Label>()!.text);
        // No pending topic and an unchanged target screen together show that the touch stopped at
        // the message.
        Assert.Null(DataManager.Instance.PendingTopic);
        Assert.Equal(AppUIController.LastTargetScreen.TopicActivitySelect, AppUIController.lastTargetScreen);

        // The message is a dark card on a dark scrim: the cards beneath cannot show through the white text.
        menu.Step();
        var card = overlay.Q(className: MenuOverlay.CardClass)!;
        Assert.Same(card, overlay.Q<Label>()!.hierarchy.parent);
        Assert.Equal(Color.FromBytes(0x1B, 0x27, 0x33), card.resolvedStyle.backgroundColor);
        // An alpha of 0.85 lets at most 15 percent of what lies beneath show through.
        Assert.True(overlay.resolvedStyle.backgroundColor.a >= 0.85f, "scrim " + overlay.resolvedStyle.backgroundColor);
        Assert.Equal(Color.white, overlay.Q<Label>()!.resolvedStyle.color);

        // A click on the message takes it out of the tree altogether, so the lookup by class must
        // find nothing.
        menu.Click(overlay);
        Assert.Null(root.Q(className: MenuOverlay.OverlayClass));
    }

    [Fact]
    public void Objective_pictures_are_loaded_when_the_panel_is_first_shown_not_while_the_menu_starts()
    {
        // This host is built without the Menu helper, so the test itself decides when the
        // objective panel is first shown.
        using var menu = new MenuHost();
        var c = menu.Controller;
        var pictures = c.objectiveSelectScreen.rootElement!.Query(className: "objectiveButtonImage").ToList();
        // The count also guards the checks below, since Assert.All would pass if the query found
        // no pictures.
        Assert.Equal(7, pictures.Count);
        Assert.All(pictures, p => Assert.True(p.style.backgroundImage.value.IsEmpty));

        c.Show(c.objectiveSelectScreen);
        // No frame is stepped between Show and this check, so the pictures have to be loaded
        // within Show itself.
        Assert.All(pictures, p => Assert.NotNull(p.style.backgroundImage.value.texture));
    }

    [Fact]
    public void Objectives_open_only_the_first_and_stack_their_lock_messages()
    {
        using var menu = Menu();
        var c = menu.Controller;
        c.Show(c.objectiveSelectScreen);
        var screen = c.objectiveSelectScreen;
        Assert.Equal("7 Objectives", screen.rootElement!.Q<Label>("objectivesSubtitle")!.text);
        Assert.Equal(7, screen.objectiveButtons.Count);
        Assert.Equal("Not started", screen.objectiveButtons[0].progressTextLabel.text);
        // With seven objectives this covers the six after the first.
        Assert.All(screen.objectiveButtons.Skip(1), b => Assert.True(b.progressIndicator.ClassListContains("iconLocked")));

        // a touch lands on the message itself, so the second message comes from the panel's callback
        menu.Click(screen.objectiveButtons[3].rootElement);
        screen.onObjectiveButtonClick!(screen.objectiveButtons[3].objectiveData);
        // Labels can match the overlay class too, so they are filtered out and only the overlays
        // themselves are counted.
        var overlays = screen.rootElement.Query(className: MenuOverlay.OverlayClass).ToList().Where(o => o is not Label).ToList();
        Assert.Equal(2, overlays.Count);
        Assert.Equal("You must finish the Assessment module before this becomes available.", overlays[0].Q<Label>()!.text);
        // The message added second is closed first, because it lies over the other and would take
        // the touch.
        menu.Click(overlays[1]);
        menu.Click(overlays[0]);
        Assert.Null(screen.rootElement.Q(className: MenuOverlay.OverlayClass));

        menu.Click(screen.objectiveButtons[0].rootElement);
        Assert.Same(c.topicActivitySelectScreen, menu.Current);
        // Single also proves that the earlier touches on a locked objective logged no selection.
        Assert.Equal("Assessment", menu.Events.Single(e => e.type == VantorEvent.OBJECTIVE_SELECTED).info[0].value);
    }

    [Theory]
    [InlineData("LEARN", TopicActivityType.LEARN)]
    [InlineData("PRACTICE", TopicActivityType.PRACTICE)]
    [InlineData("TEST", TopicActivityType.TEST)]
    public void A_filter_shows_exactly_its_kind(string filter, TopicActivityType kind)
    {
        using var menu = Menu();
        var screen = menu.Controller.topicActivitySelectScreen;
        menu.Click(screen.filterButtons.Single(f => f.userData == filter).rootElement);

        // Comparing the two truth values checks both directions at once: a card of the kind must
        // be shown and a card of another kind must be hidden.
        Assert.All(Cards(menu), b => Assert.Equal(b.buttonInfo.topicActivityType == kind, Shown(b)));
        Assert.Equal(new[] { filter }, screen.filterButtons.Where(f => f.isSelected).Select(f => f.userData));
        Assert.Contains(menu.Logs.Messages, m => m.EndsWith("buttonName: " + filter, StringComparison.Ordinal));

        menu.Click(screen.filterButtons.Single(f => f.userData == "ALL").rootElement);
        Assert.All(Cards(menu), b => Assert.True(Shown(b)));
    }

    [Fact]
    public void An_unknown_filter_changes_no_card_and_selects_no_chip()
    {
        using var menu = Menu();
        var screen = menu.Controller.topicActivitySelectScreen;
        // Starting from TEST leaves some cards shown and others hidden, so a filter that showed or
        // hid them all would change the list.
        screen.ApplyFilter("TEST");
        // ToList takes the snapshot now. A lazy query would be evaluated after the second filter
        // and compare the panel with itself.
        var before = Cards(menu).Select(Shown).ToList();
        screen.ApplyFilter("EXTRA");
        Assert.Equal(before, Cards(menu).Select(Shown).ToList());
        Assert.DoesNotContain(screen.filterButtons, f => f.isSelected);
    }

    [Fact]
    public void The_filter_and_scroll_position_survive_an_activity()
    {
        using var menu = Menu(("Unlock", "1"));

        // scrolled along the whole list, the Broselow test loads the flashcard scene; leaving it reopens the
        // activity menu where it was
        var before = menu.Controller;
        Touch(menu, Card(menu, Curriculum.BroselowTest));
        // The offset is held in a static member, which is how it outlives the controller and panel
        // that are replaced during the activity.
        var kept = TopicActivitySelectScreen.scrollOffset;
        Assert.True(kept.X > 0);
        WaitForReturn(menu, before);
        Assert.Same(menu.Controller.topicActivitySelectScreen, menu.Current);
        // The reopened panel gets half a second of host time to put the scroll position back
        // before it is read.
        menu.Host.StepSeconds(0.5f);
        Assert.Equal(kept, menu.Controller.topicActivitySelectScreen.rootElement!.Q<ScrollView>(TopicActivitySelectScreen.ScrollViewName)!.scrollOffset);
        Assert.Contains(menu.Logs.Messages, m => m.EndsWith("SHOULD HAVE SCROLLED TO " + MainMenuPanel.FormatOffset(kept), StringComparison.Ordinal));
        // The pending topic is still the activity just left, so returning to the menu does not
        // clear it.
        Assert.Equal(Curriculum.BroselowTest, DataManager.Instance.PendingTopic!.name);

        // filtered to PRACTICE, the Broselow practice does the same
        menu.Click(menu.Controller.topicActivitySelectScreen.filterButtons.Single(f => f.userData == "PRACTICE").rootElement);
        // The controller has to be taken again, since the first return replaced it. With the old
        // one, the check in WaitForReturn would pass even if this activity never opened.
        before = menu.Controller;
        Touch(menu, Card(menu, Curriculum.BroselowPractice));
        WaitForReturn(menu, before);
        Assert.All(Cards(menu), b => Assert.Equal(b.buttonInfo.topicActivityType == TopicActivityType.PRACTICE, Shown(b)));
        Assert.True(menu.Controller.topicActivitySelectScreen.filterButtons.Single(f => f.userData == "PRACTICE").isSelected);
        // One event of each type belongs to the Broselow test and one to the practice, so a start
        // logged twice or not at all shows up here.
        Assert.Equal(2, menu.CountEvents(VantorEvent.TOPIC_ACTIVITY_FLASHCARD_SELECTED));
        Assert.Equal(2, menu.CountEvents(VantorEvent.FLASHCARD_START));
    }

    [Fact]
    public void The_control_group_sees_only_the_tests_with_the_knowledge_test_open()
    {
        using var menu = Menu(("ControlGroupOption", "1"));
        var screen = menu.Controller.topicActivitySelectScreen;

        Assert.Equal(DisplayStyle.None, screen.rootElement!.Q("filterButtonsContainer")!.style.display.value);
        // The kind filter is applied without a touch, and the chips are hidden so the learner
        // cannot change it.
        Assert.All(Cards(menu), b => Assert.Equal(b.buttonInfo.topicActivityType == TopicActivityType.TEST, Shown(b)));
        Assert.False(Card(menu, Curriculum.KnowledgeTest).buttonInfo.isLocked);
        Assert.True(Card(menu, Curriculum.GcsTest).buttonInfo.isLocked);
    }

    [Fact]
    public void The_unlock_switch_opens_everything_but_completes_nothing()
    {
        using var menu = Menu(("Unlock", "1"));
        Assert.All(Cards(menu), b =>
        {
            Assert.False(b.buttonInfo.isLocked);
            Assert.False(b.progressIndicator.ClassListContains("iconLocked"));
            // Unlocking must leave progress alone, so an opened card may not read as done.
            Assert.NotEqual("Completed", b.progressTextLabel.text);
        });
    }

    [Theory]
    [InlineData(-1, "Not Started", false)]
    [InlineData(0, "Not Started", false)]
    [InlineData(1, "1 of 4 Complete", false)]
    [InlineData(3, "3 of 4 Complete", false)]
    [InlineData(4, "Completed", true)]
    public void The_SJT_collection_counts_the_SJTs_done(int lastCompleted, string text, bool complete)
    {
        using var menu = Menu();
        // The expected texts rest on five situations. The first is left out of the count, so the
        // total is 5 - 1 = 4 and the index itself is the number done: 0 gives "Not Started", 1
        // gives "1 of 4 Complete" and 4 gives "Completed".
        Assert.Equal(5, menu.Controller.dataSource!.situations.Length);
        DataManager.Instance.currentUser!.appProgressData.lastCompletedSJTIndex = lastCompleted;
        // Progress is changed directly in the user's data, so the panel has to be refreshed before
        // the card shows it.
        menu.Controller.topicActivitySelectScreen.Refresh();

        var card = Card(menu, Curriculum.SjtCollection);
        Assert.Equal(text, card.progressTextLabel.text);
        Assert.Equal(complete, card.progressIndicator.ClassListContains("progressComplete"));
        // The complete and incomplete classes exclude each other, so a card carrying both or
        // neither fails.
        Assert.NotEqual(complete, card.progressIndicator.ClassListContains("progressIncomplete"));
    }

    [Fact]
    public void The_SJT_collection_opens_the_SJT_selection_and_is_remembered()
    {
        using var menu = Menu(("Unlock", "1"));
        Touch(menu, Card(menu, Curriculum.SjtCollection));
        Assert.Same(menu.Controller.sjtSelectScreen, menu.Current);
        // The collection is remembered as a folder, not as the activity panel. The subtitle below
        // counts all five situations, while the progress text on the card counts four.
        Assert.Equal(AppUIController.LastTargetScreen.ActivityFolder, AppUIController.lastTargetScreen);
        Assert.Equal("5 Tests", menu.Controller.sjtSelectScreen.rootElement!.Q<Label>("subtitle")!.text);
    }

    /// <summary>
    /// Activities whose content this installation lacks (a scenario, set or station removed from the catalog): the content is looked up before anything is recorded, and the learner is told what is missing.
    /// </summary>
    [Theory]
    [InlineData(Curriculum.GcsPractice, "GCSLevels_Practice")]
    [InlineData(Curriculum.GcsTest, "GCSLevels_Test")]
    [InlineData(Curriculum.ScenarioInfantChi, "scenario")]
    [InlineData(Curriculum.BroselowPractice, "flashcard set")]
    [InlineData(Curriculum.KnowledgeTest, "flashcard set")]
    public void An_activity_whose_content_is_missing_says_so_and_records_nothing(string activity, string named)
    {
        // Everything is unlocked so that the touch gets past the lock message and reaches the
        // content lookup.
        using var menu = Menu(("Unlock", "1"));
        var c = menu.Controller;
        if (activity is Curriculum.BroselowPractice or Curriculum.KnowledgeTest or Curriculum.GcsPractice or Curriculum.GcsTest or Curriculum.ScenarioInfantChi)
            c.dataSource = new DataSource();
        // The count is taken after sign-in, so only events logged by the touch can make a
        // difference.
        var events = menu.Events.Count;
        var pending = DataManager.Instance.PendingTopic;

        Touch(menu, Card(menu, activity));
        menu.Step(3);

        var dialog = Assert.Single(Component.FindObjectsOfType<_Halden_.UI.ModalDialog>());
        Assert.Equal(AppUIController.ContentMissingTitle, dialog.Root.Q<Label>("Title")!.text);
        Assert.Contains(named, dialog.Root.Q<Label>("Message")!.text);
        Assert.Equal(events, menu.Events.Count);
        // Compared with the earlier value, not with null, since the rule is that the touch leaves
        // the pending topic as it was.
        Assert.Same(pending, DataManager.Instance.PendingTopic);
        // With no destination set and the main menu still the active scene, no scene change has
        // been started.
        Assert.Null(Loader.destination);
        Assert.Equal(MainMenuScene.Path, SceneManager.GetActiveScene().name);
        Assert.Same(c.topicActivitySelectScreen, menu.Current);
    }
}
