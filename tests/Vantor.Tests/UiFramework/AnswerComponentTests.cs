/*
 * Checks how the answer components turn a question's data into option fields, events and style
 * classes. The constructor shows a GenericScreen in a UiHost; ShownQuestion then builds a
 * GenericQuestion, records its events in _events and makes it the screen's active component, and
 * Options finds the fields to click. The tests of the pick-one list, the review and the result
 * card build their component directly and read its body without placing it on the screen.
 */
using _Halden_;
using _Halden_.Entities;
using _Halden_.UI;
using _Halden_.UI.Components;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.UiFramework;

/// <summary>
/// The tests change AppPrefs.CheatMode, which is static, so they belong to the collection that
/// doesn't run in parallel. xUnit creates a new instance for each test case, so _events and the
/// host start fresh.
/// </summary>
[Collection("App")]
public sealed class AnswerComponentTests : IDisposable
{
    private readonly UiHost _ui = new();
    private readonly GenericScreen _screen;
    private readonly List<string> _events = new();

    public AnswerComponentTests()
    {
        AppPrefs.CheatMode = false;
        _screen = UiHost.Show<GenericScreen>(UiObjectTemplates.GenericScreenTemplate);
        _ui.Step();
    }

    /// <summary>
    /// Runs after a failed test too, so a case that turned the cheat switch on can't leave it on
    /// for the next class.
    /// </summary>
    public void Dispose()
    {
        AppPrefs.CheatMode = false;
        _ui.Dispose();
    }

    private static VisualTreeAsset Template(string name) => Resources.Load<VisualTreeAsset>("UI/Common/" + name)!;

    /// <summary>
    /// One flag makes one option: Question(false, true, false) gives Option 0 to Option 2 with only
    /// Option 1 correct. The number in the text lets a test check the order.
    /// </summary>
    private static Question Question(params bool[] correct)
    {
        var q = new Question { Text = "Which findings need a CT scan?" };
        for (var i = 0; i < correct.Length; i++) q.Answers.Add(new Answer { Text = "Option " + i, Correct = correct[i] });
        return q;
    }

    private sealed class Host(VisualElement body) : IGenericComponent
    {
        public VisualElement Body { get; } = body;
        public void HandleActionTaken() { }
    }

    private GenericQuestion ShownQuestion(Question q, bool forceSelectAll = false)
    {
        var question = new GenericQuestion(Template("GenericQuestion").Instantiate(), Template("SelectAllAnswers"));
        // Set before the question is assigned, so that the choice between radio buttons and check
        // boxes can take it into account.
        if (forceSelectAll) question.ForceSelectAll = true;
        question.Question = q;
        // Subscribed after the question is assigned, so _events holds nothing raised while the
        // options were first built.
        question.Selected += i => _events.Add("Selected " + i);
        question.Deselected += i => _events.Add("Deselected " + i);
        _screen.ActiveComponent = new Host(question.Body);
        _ui.Step(2);
        return question;
    }

    /// <summary>
    /// Queries the body at each call, because assigning Question again can replace the fields.
    /// BaseBoolField covers both RadioButton and Toggle.
    /// </summary>
    private List<BaseBoolField> Options(GenericQuestion q) =>
        q.Body.Q("AnswerContainer")!.Query<BaseBoolField>().ToList();

    /// <summary>
    /// The cases are one correct answer, two, none, and one with select-all forced; only the first
    /// gives radio buttons. IsType demands the exact type, so a subclass would fail.
    /// </summary>
    [Theory]
    [InlineData(new[] { false, true, false }, false, typeof(RadioButton))]
    [InlineData(new[] { true, true, false }, false, typeof(Toggle))]
    [InlineData(new[] { false, false, false }, false, typeof(Toggle))]
    [InlineData(new[] { false, true, false }, true, typeof(Toggle))]
    public void Exactly_one_correct_answer_asks_with_radio_buttons_anything_else_with_check_boxes(bool[] correct, bool force, Type kind)
    {
        var q = ShownQuestion(Question(correct), force);
        var options = Options(q);
        Assert.Equal(correct.Length, options.Count);
        Assert.All(options, o => Assert.IsType(kind, o));
        Assert.Equal(Enumerable.Range(0, correct.Length).Select(i => "Option " + i), options.Select(o => o.text));
        Assert.Equal("Which findings need a CT scan?", q.Body.Q<Label>("Question")!.text);
        if (kind == typeof(Toggle)) Assert.All(options, o => Assert.True(o.ClassListContains("generic-check")));
    }

    [Fact]
    public void Picking_another_option_deselects_the_first()
    {
        // The second click raises Deselected 2 before Selected 0; the third lands on the option
        // already chosen and raises nothing.
        var q = ShownQuestion(Question(false, true, false));
        var options = Options(q);
        _ui.Click(options[2]);
        _ui.Click(options[0]);
        _ui.Click(options[0]);
        Assert.Equal(new[] { "Selected 2", "Deselected 2", "Selected 0" }, _events);
        Assert.Equal(new[] { true, false, false }, options.Select(o => o.value));
    }

    [Fact]
    public void Check_boxes_report_each_check_and_uncheck()
    {
        // Checking option 2 leaves option 1 checked, so no Deselected comes between them. Option 1
        // is then unchecked and checked again, one event for each click.
        var q = ShownQuestion(Question(true, true, false));
        var options = Options(q);
        _ui.Click(options[1]);
        _ui.Click(options[2]);
        _ui.Click(options[1]);
        _ui.Click(options[1]);
        Assert.Equal(new[] { "Selected 1", "Selected 2", "Deselected 1", "Selected 1" }, _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restoring_selections_raises_nothing(bool selectAll)
    {
        var q = ShownQuestion(Question(selectAll ? new[] { true, true, false } : new[] { false, true, false }));
        // The second call replaces the first: with radio buttons 2 gives way to 1 without a
        // Deselected event. With check boxes the same pair is given twice and must stay checked,
        // not toggle off.
        q.UseSelections(selectAll ? new[] { 0, 2 } : new[] { 2 });
        q.UseSelections(selectAll ? new[] { 0, 2 } : new[] { 1 });
        _ui.Step();
        Assert.Empty(_events);
        Assert.Equal(selectAll ? new[] { true, false, true } : new[] { false, true, false }, Options(q).Select(o => o.value));
    }

    [Fact]
    public void A_pick_one_list_refuses_two_selections_and_keeps_its_own()
    {
        var pick = new PickOneAnswer { Answers = Question(false, true, false).Answers };
        pick.Selections = new[] { 1 };
        // The refusal has to come before any change: option 1 is still chosen after the exception.
        // An empty array is valid and clears the choice.
        var e = Assert.Throws<ArgumentException>(() => pick.Selections = new[] { 0, 2 });
        Assert.Equal("More than one selection is prohibited", e.Message);
        Assert.Equal(new[] { false, true, false }, pick.Body.Query<RadioButton>().ToList().Select(r => r.value));
        pick.Selections = Array.Empty<int>();
        Assert.All(pick.Body.Query<RadioButton>().ToList(), r => Assert.False(r.value));
    }

    [Fact]
    public void Showing_the_question_again_starts_with_nothing_chosen()
    {
        var question = Question(true, true, false);
        var q = ShownQuestion(question);
        _ui.Click(Options(q)[0]);
        // The same object is assigned again, so the component must not skip the assignment as
        // unchanged.
        q.Question = question;
        _ui.Step();
        Assert.All(Options(q), o => Assert.False(o.value));
        _events.Clear();
        _ui.Click(Options(q)[0]);
        Assert.Equal(new[] { "Selected 0" }, _events); // subscribed to the new list only, once
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_cheat_switch_marks_the_correct_options_only_while_it_is_on(bool cheat, bool selectAll)
    {
        // Set after the constructor turned it off and before the question is shown, so the options
        // are built with the switch in its final state. With it off, the expected list is false
        // for every option, correct or not.
        AppPrefs.CheatMode = cheat;
        var correct = selectAll ? new[] { true, false, true } : new[] { false, false, true };
        var q = ShownQuestion(Question(correct));
        Assert.Equal(correct.Select(c => cheat && c), Options(q).Select(o => o.ClassListContains("peek-correct")));
    }

    /// <summary>
    /// Correct marks follow each answer's own flag, while chosen marks follow the text. Options 0
    /// and 2 share a text but differ in the flag; option 3 differs from them only in its first
    /// letter's case.
    /// </summary>
    [Fact]
    public void The_pick_many_review_marks_correct_options_and_every_option_with_a_chosen_text()
    {
        var feedback = new PickManyQuestionFeedback(Template("PickManyQuestionFeedback").Instantiate(), Template("PickManyAnswer"));
        var q = new Question { Text = "Which are signs of a basal skull fracture?" };
        q.Answers.Add(new Answer { Text = "Bruising behind the ear", Correct = true });
        q.Answers.Add(new Answer { Text = "Clear fluid from the nose", Correct = true });
        q.Answers.Add(new Answer { Text = "Bruising behind the ear", Correct = false });
        q.Answers.Add(new Answer { Text = "bruising behind the ear", Correct = false });

        feedback.Question = q;
        Assert.Contains("PickManyQuestionFeedback, Question: Which are signs of a basal skull fracture?", _ui.Logs.Messages);
        var options = feedback.Body.Q("Answers")!.Children().ToList();
        Assert.Equal(new[] { true, true, false, false }, options.Select(o => o.ClassListContains("fake-marked-answer--correct")));
        Assert.All(options, o => Assert.False(o.Q<Label>("Answer")!.ClassListContains("fake-round-answer--selected")));

        // A new Answer object, equal only in text, marks options 0 and 2 but not 3, so the match
        // is case-sensitive. The elements fetched earlier are restyled in place.
        feedback.Selections = new[] { new Answer { Text = "Bruising behind the ear" } };
        Assert.Equal(new[] { true, false, true, false }, options.Select(o => o.Q<Label>("Answer")!.ClassListContains("fake-round-answer--selected")));

        // Replaces the earlier choice, so only option 1 is marked afterwards.
        feedback.Selections = new[] { new Answer { Text = "Clear fluid from the nose" } };
        feedback.Question = q; // rebuilt options keep the stored choices
        options = feedback.Body.Q("Answers")!.Children().ToList();
        Assert.Equal(new[] { false, true, false, false }, options.Select(o => o.Q<Label>("Answer")!.ClassListContains("fake-round-answer--selected")));
    }

    [Fact]
    public void A_result_card_carries_only_the_last_outcome()
    {
        var result = new GenericResult(Template("GenericResult").Instantiate()) { Grade = "75%", Detail = "9 of 12 correct" };
        // Set both ways in turn, because the setter must remove the class of the earlier outcome
        // as well as add the new one.
        result.Passing = true;
        result.Passing = false;
        var box = result.Body.Q("Box")!;
        Assert.True(box.ClassListContains(GenericResult.FailingClass));
        Assert.False(box.ClassListContains(GenericResult.PassingCLass));
        Assert.Equal("75%", result.Body.Q<Label>("Grade")!.text);
        Assert.Equal("9 of 12 correct", result.Body.Q<Label>("Detail")!.text);
        Assert.Equal(1f, result.Body.style.flexGrow.value);
    }
}
