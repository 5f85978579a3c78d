/*
 * Starts a one-question test set with the Cheat preference on or off and reads the answer buttons'
 * classes: peek-correct belongs on the second button, the right answer, and only while the switch
 * is on.
 */
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.Flashcards;

[Collection("App")]
public sealed class FlashcardCheatTests
{
    [Theory]
    [InlineData(true, new[] { false, true })]
    [InlineData(false, new[] { false, false })]
    public void With_the_cheat_switch_the_correct_answer_carries_peek_correct(bool cheat, bool[] peeked)
    {
        using var fc = new FlashcardHost(configure: o => o.Prefs.Add(new("Cheat", cheat ? "1" : "0")));
        fc.Launch(Sets.Make(testing: true, count: 1));
        fc.Run("""{ "click": "StartButton" }""", """{ "click": "ContinueButton" }""");
        var buttons = fc.Controller.mainView.Root.Q<RadioButtonGroup>("Answers")!.Buttons();
        Assert.Equal(peeked, buttons.Select(b => b.ClassListContains("peek-correct")).ToArray());
    }
}
