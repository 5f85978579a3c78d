using _Halden_;
using FindingType = _Halden_.Entities.FindingType;
using ScenarioState = _Halden_.Entities.ScenarioState;
using _Halden_.Scenarios;
using _Halden_.UI;
using _Halden_.UI.Scenario;
using Halden;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Rendering;
using Vantor.Engine.UI;
using Vantor.Tests.Shell;
using Xunit;

namespace Vantor.Tests.Scenarios;

/// <summary>
/// The scenario's question and feedback screens built from the scene's own templates in the headless host, once
/// the run script has reached the first phase: the head signs of each phase on the infant's face, the 0.8 pass
/// mark and what PickOne and PickMany hold as selected.
/// </summary>
[Collection("App")]
public sealed class ScenarioScreenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-scenario-screens-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Plays the run script to the first phase's icons and leaves the host there.</summary>
    private MenuHost OpenScenario()
    {
        var menu = new MenuHost(o =>
        {
            o.Prefs.Add(new("Unlock", "1"));
            o.Prefs.Add(new("Cheat", "1"));
        }, dataDir: Path.Combine(_dir, "data"));
        var driver = AutomationDriver.FromJson(ScenarioFlowTests.Script(), "screens");
        var code = LearnerActions.RunScript(menu.Host, driver);
        Assert.Equal(0, code);
        Assert.NotNull(ScenarioController.Current);
        return menu;
    }

    /// <summary>Shows a body above every panel of the scene, so clicks reach it.</summary>
    private static GameObject Show(MenuHost menu, VisualElement body)
    {
        var go = new GameObject("QuestionUnderTest");
        var document = go.AddComponent<UIDocument>();
        document.sortingOrder = 1000;
        document.rootVisualElement.Add(body);
        body.style.flexGrow = 1;
        menu.Step(2);
        return go;
    }

    /// <summary>The option holding the button is marked as the revealed correct answer.</summary>
    private static bool Revealed(VisualElement e)
    {
        for (var p = e.parent; p is not null; p = p.parent)
            if (p.ClassListContains(PickOne.RevealedClass)) return true;
        return false;
    }

    private static Answer A(string text, bool correct = false) => new() { text = text, correct = correct };

    /// <summary>A run of ten distinct questions over two phases, the first <paramref name="firstTry"/> answered right.</summary>
    private static ScenarioRecord Run(int firstTry, int count)
    {
        var q = new PostQuestion { text = "Q", answers = new[] { A("right", true), A("wrong") } };
        var run = new ScenarioRecord();
        run.Times.Add(new PhaseRecord());
        run.Times.Add(new PhaseRecord());
        for (var i = 0; i < count; i++)
            run.Times[i * 2 / count].Questions.Add(new QuestionRecord(q, i < firstTry ? q.answers[0] : q.answers[1]));
        return run;
    }

    [Fact]
    public void Each_phase_shows_its_head_signs_on_the_infants_own_face_and_takes_them_back_after()
    {
        using var menu = OpenScenario();
        var animations = Component.FindObjectsOfType<ScenarioAnimationController>().Single();
        var face = animations.GetComponent<InfantFace>()!;
        var head = animations.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single(r => r.sharedMesh?.GetBlendShapeIndex("ScalpSwelling") >= 0);
        // phase, scalp swelling, bruise, fontanelle, left and right pupil (mm) and how each reacts to light (phase 0 is the one the script reached)
        foreach (var (phase, swelling, bruise, fontanelle, left, right, leftReaction, rightReaction) in new[]
                 {
                     (0, 80f, 100f, 0f, 3f, 3f, 1f, 1f), (1, 100f, 100f, 100f, 3f, 4f, 1f, 0.35f), (2, 100f, 100f, 100f, 3f, 6f, 0.35f, 0f),
                     (0, 80f, 100f, 0f, 3f, 3f, 1f, 1f),
                 })
        {
            if (animations._activeAnimationTimeIndex != phase) animations.SetActiveTime(phase);
            menu.Step();
            Assert.Equal((swelling, bruise, fontanelle, left, right), (face.ScalpSwelling, face.Bruise, face.Fontanelle, face.PupilLeftMm, face.PupilRightMm));
            Assert.Equal((leftReaction, rightReaction), (face.ReactionLeft, face.ReactionRight));
            Assert.Equal(swelling, head.GetBlendShapeWeight(head.sharedMesh!.GetBlendShapeIndex("ScalpSwelling")));
        }
        // No separate meshes stand in for the swelling, the fontanelle or the pupil.
        Assert.DoesNotContain(animations.GetComponentsInChildren<MeshRenderer>(true),
            r => r.mesh?.name is "ScalpSwelling" or "FontanelleBulge" or "DilatedPupil");
    }

    [Fact]
    public void The_bruise_is_painted_into_the_skin_over_the_swelling_and_leaves_with_it()
    {
        using var menu = OpenScenario();
        var animations = Component.FindObjectsOfType<ScenarioAnimationController>().Single();
        var face = animations.GetComponent<InfantFace>()!;
        var material = animations.GetComponentsInChildren<SkinnedMeshRenderer>(true).Single(r => r.sharedMesh?.GetBlendShapeIndex("ScalpSwelling") >= 0).material!;
        var area = face.BruiseArea ?? throw new Xunit.Sdk.XunitException("no bruise area found from the swelling shape");
        SkiaSharp.SKColor At(Vector2 uv)
        {
            using var bmp = SkiaSharp.SKBitmap.FromImage(material.mainTexture!.Image);
            return bmp.GetPixel((int)(uv.X * bmp.Width), (int)(uv.Y * bmp.Height));
        }
        var centre = area.Centre;
        var outside = new Vector2(centre.X, Math.Clamp(centre.Y + area.Radius.Y * 3f, 0f, 0.99f));
        var bruised = At(centre);
        // Darker and bluer than the skin beside it.
        var skin = At(outside);
        Assert.True(bruised.Red + bruised.Green + bruised.Blue < skin.Red + skin.Green + skin.Blue - 120, $"bruise {bruised} against skin {skin}");
        Assert.True(bruised.Blue - bruised.Green > skin.Blue - skin.Green + 20, $"bruise {bruised} is not purple against skin {skin}");
        // Cleared with the sign: the skin there is the skin again.
        face.SetBruise(0);
        menu.Step();
        var cleared = At(centre);
        Assert.True(Math.Abs(cleared.Red - skin.Red) + Math.Abs(cleared.Green - skin.Green) + Math.Abs(cleared.Blue - skin.Blue) < 60, $"after the bruise {cleared} against skin {skin}");
    }

    [Fact]
    public void In_the_light_brisk_pupils_narrow_fast_a_sluggish_one_slowly_and_a_fixed_one_not_at_all()
    {
        using var menu = OpenScenario();
        var animations = Component.FindObjectsOfType<ScenarioAnimationController>().Single();
        var face = animations.GetComponent<InfantFace>()!;
        // phase, after 0.5 s in the light: left and right pupil at most / at least (mm)
        foreach (var (phase, leftAtMost, rightAtMost, rightAtLeast) in new[] { (0, 2.3f, 2.3f, 0f), (1, 2.3f, 3.9f, 3.4f), (2, 2.95f, 6f, 6f) })
        {
            animations.SetActiveTime(phase);
            face.SetLight(false);
            menu.Step(60);
            Assert.Equal((face.PupilLeftMm, face.PupilRightMm), (face.ShownLeftMm, face.ShownRightMm));
            face.SetLight(true);
            menu.Step(30);
            Assert.True(face.ShownLeftMm <= leftAtMost, $"phase {phase}: left {face.ShownLeftMm}");
            Assert.True(face.ShownRightMm <= rightAtMost && face.ShownRightMm >= rightAtLeast, $"phase {phase}: right {face.ShownRightMm}");
            // Out of the light each widens back to its size at rest.
            face.SetLight(false);
            menu.Step(240);
            Assert.Equal((face.PupilLeftMm, face.PupilRightMm), (face.ShownLeftMm, face.ShownRightMm));
        }
    }

    [Fact]
    public void The_summary_passes_from_eight_first_tries_in_ten_and_fails_below()
    {
        using var menu = OpenScenario();
        var feedback = ScenarioController.Current!.performanceFeedbackConfiguration!.CreateInstance();
        Show(menu, feedback.Body);
        // first tries, questions, passing, grade
        foreach (var (first, count, passing, grade) in new[]
                 {
                     (8, 10, true, "Your Score: 80 %"),
                     (7, 10, false, "Your Score: 70 %"),
                     (4, 5, true, "Your Score: 80 %"),
                     (11, 14, false, "Your Score: 79 %"),
                     (10, 10, true, "Your Score: 100 %"),
                     (0, 10, false, "Your Score: 0 %"),
                 })
        {
            feedback.Records = Run(first, count);
            menu.Step();
            var result = Assert.IsType<GenericResult>(feedback.CurrentTab);
            var box = result.Body.Q("Box")!;
            var row = $"{first}/{count}";
            Assert.True(passing == box.ClassListContains(GenericResult.PassingCLass), row + " passing");
            Assert.True(passing != box.ClassListContains(GenericResult.FailingClass), row + " failing");
            Assert.Equal(grade, result.Body.Q<Label>("Grade")!.text);
            Assert.StartsWith($"You answered <b>{first} out of {count}</b>", result.Body.Q<Label>("Detail")!.text);
        }
    }

    [Fact]
    public void The_intro_starts_on_a_selected_viewed_tab_and_raises_AllTabsViewed_on_every_tab_change_once_all_were_seen()
    {
        using var menu = OpenScenario();
        var controller = ScenarioController.Current!;
        var intro = new IntroScreen(controller.introTemplate!.Instantiate(), "background", "medical", "mist");
        var selected = new List<int>();
        var allViewed = new List<int>();
        intro.onTabSelected += selected.Add;
        intro.AllTabsViewed += () => allViewed.Add(selected.Count == 0 ? -1 : selected[^1]);
        var shown = Show(menu, intro.Body);
        var tabs = intro.Body.Q<RadioButtonGroup>("Tabs")!.Buttons();
        var content = intro.Body.Q<Label>("Content")!;
        // The first tab is selected (its button on, so it is drawn as the selected tab) and viewed, without an event.
        Assert.Equal(new[] { true, false, false }, tabs.Select(t => t.value));
        Assert.Equal(new[] { true, false, false }, intro.Viewed);
        Assert.Equal("background", content.text);
        Assert.Empty(selected);
        // tab clicked, then: the content shown, and the tabs whose change raised AllTabsViewed so far
        foreach (var (tab, text, raised) in new[]
                 {
                     (1, "medical", new int[0]), (2, "mist", new[] { 2 }), (0, "background", new[] { 2, 0 }),
                     (1, "medical", new[] { 2, 0, 1 }), (1, "medical", new[] { 2, 0, 1 }), (2, "mist", new[] { 2, 0, 1, 2 }),
                 })
        {
            menu.Click(tabs[tab]);
            Assert.Equal(text, content.text);
            Assert.Equal(tab, tabs.FindIndex(t => t.value));
            Assert.Equal(raised, allViewed);
        }
        // Clicking the selected tab again changes nothing, so it is no tab change.
        Assert.Equal(new[] { 1, 2, 0, 1, 2 }, selected);
        shown.SetActive(false);
    }

    [Fact]
    public void The_findings_open_on_the_last_page_and_page_between_the_first_and_the_last_with_the_arrows()
    {
        using var menu = OpenScenario();
        var findings = ScenarioController.Current!.findings!;
        var shared = findings.BackingData;
        Button left, right;
        Label timestamp;
        string Time() => findings.Cell(FindingType.Time).Q<Label>("Value")!.text;

        foreach (var pages in new[] { 0, 1, 2, 3 })
        {
            findings.gameObject.SetActive(false);
            findings.BackingData = Enumerable.Range(1, pages)
                .Select(i => new ScenarioState { Time = i.ToString(), Timestamp = "00:" + (i * 5).ToString("00") }).ToList();
            findings.gameObject.SetActive(true);
            menu.Step();
            left = findings.Root.Q<Button>("TabLeft")!;
            right = findings.Root.Q<Button>("TabRight")!;
            timestamp = findings.Root.Q<Label>("Timestamp")!;
            // Opened on the last page; the right arrow is off there, the left one whenever there is no page before.
            var last = Math.Max(0, pages - 1);
            Assert.Equal(last, findings.PageIndex);
            Assert.False(right.enabledInHierarchy, pages + " pages: right on the last page");
            Assert.Equal(pages > 1, left.enabledInHierarchy);
            Assert.Equal(pages == 0 ? "" : "00:" + (pages * 5).ToString("00"), timestamp.text);
            Assert.Equal(pages == 0 ? "--" : pages.ToString(), Time());

            // Back to the first page, one page a click: every page is reached once.
            var visited = new List<string> { Time() };
            while (left.enabledInHierarchy)
            {
                menu.Click(left);
                visited.Add(Time());
            }
            Assert.Equal(pages == 0 ? new[] { "--" } : Enumerable.Range(1, pages).Reverse().Select(i => i.ToString()), visited);
            Assert.Equal(0, findings.PageIndex);
            Assert.Equal(pages > 1, right.enabledInHierarchy);
            // And forward again to the last.
            while (right.enabledInHierarchy) menu.Click(right);
            Assert.Equal(last, findings.PageIndex);
            Assert.False(right.enabledInHierarchy);
            Assert.Equal(pages > 1, left.enabledInHierarchy);
            // Pages beyond either end are clamped to it.
            findings.GoToIndex(99);
            Assert.Equal(last, findings.PageIndex);
            findings.GoToIndex(-5);
            Assert.Equal(0, findings.PageIndex);
        }
        findings.gameObject.SetActive(false);
        findings.BackingData = shared;
    }

    [Fact]
    public void PickOne_keeps_the_last_clicked_answer_and_PickMany_the_ticked_ones_in_ticking_order()
    {
        using var menu = OpenScenario();
        // clicks on the options (A, B, C; A and B correct), then what each screen holds as selected
        foreach (var (clicks, one, many) in new[]
                 {
                     ("", "", ""), ("A", "A", "A"), ("AB", "B", "AB"), ("BA", "A", "BA"), ("AA", "A", ""), ("ABA", "A", "B"), ("ACBA", "A", "CB"),
                 })
            Pick(menu, clicks, one, many);
    }

    private static void Pick(MenuHost menu, string clicks, string one, string many)
    {
        var controller = ScenarioController.Current!;
        Answer[] Answers() => new[] { A("A", true), A("B", true), A("C") };

        var pickOne = new PickOne(controller.pickOneTemplate!, controller.pickOneOptionTemplate!) { Answers = Answers(), Mode = ModeType.Answer };
        var answeredOne = new List<Answer>();
        pickOne.Answered += answeredOne.Add;
        var shown = Show(menu, pickOne.Body);
        foreach (var c in clicks) menu.Click(pickOne.Buttons["ABC".IndexOf(c)]);
        Assert.Equal(one, pickOne.SelectedAnswer?.text ?? "");
        // Only the chosen radio button stays on.
        Assert.Equal(one, string.Concat(pickOne.Buttons.Where(b => b.value).Select(b => b.text)));
        pickOne.HandleActionTaken();
        Assert.Equal(one, string.Concat(answeredOne.Select(a => a.text)));

        // Checking reveals the correct options only and locks the choice.
        pickOne.Mode = ModeType.Check;
        menu.Step();
        Assert.Equal("AB", string.Concat(pickOne.Buttons.Where(Revealed).Select(b => b.text)));
        Assert.All(pickOne.Buttons, b => Assert.False(b.enabledInHierarchy));
        Assert.Equal(one, pickOne.SelectedAnswer?.text ?? "");
        // New answers start with nothing selected.
        pickOne.Mode = ModeType.Answer;
        pickOne.Answers = Answers();
        Assert.Null(pickOne.SelectedAnswer);
        shown.SetActive(false);

        var pickMany = new PickMany(controller.pickManyTemplate!) { Answers = Answers(), Mode = ModeType.Answer };
        var answeredMany = new List<Answer[]>();
        pickMany.Answered += answeredMany.Add;
        shown = Show(menu, pickMany.Body);
        var toggles = pickMany.Body.Query<Toggle>().ToList();
        Assert.Equal("ABC", string.Concat(toggles.Select(t => t.text)));
        foreach (var c in clicks) menu.Click(toggles["ABC".IndexOf(c)]);
        Assert.Equal(many, string.Concat(pickMany.Selection.Select(a => a.text)));
        pickMany.HandleActionTaken();
        Assert.Equal(many, string.Concat(Assert.Single(answeredMany).Select(a => a.text)));

        pickMany.Mode = ModeType.Check;
        menu.Step();
        Assert.True(pickMany.Body.ClassListContains(PickMany.RevealedClass));
        Assert.Equal("AB", string.Concat(pickMany.Body.Query(className: PickMany.CorrectItemClass).ToList().Select(i => i.Q<Toggle>()!.text)));
        Assert.All(toggles, t => Assert.False(t.enabledInHierarchy));
        Assert.Equal(many, string.Concat(pickMany.Selection.Select(a => a.text)));
        pickMany.Mode = ModeType.Answer;
        pickMany.Answers = Answers();
        Assert.Empty(pickMany.Selection);
        Assert.False(pickMany.Body.ClassListContains(PickMany.RevealedClass));
        shown.SetActive(false);
    }
}
