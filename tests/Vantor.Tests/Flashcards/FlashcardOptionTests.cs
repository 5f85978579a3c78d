/*
 * Checks what start-up options change in the question view: the peek-correct mark and the wording
 * of the zoom help. Each case sets its option through the host's configure callback, because the
 * options have to be in place when the application starts, and then opens a one-question set.
 */
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Scenes;
using Xunit;

namespace Vantor.Tests.Flashcards;

[Collection("App")]
/// <summary>What the switches and the platform change on the question view.</summary>
public sealed class FlashcardOptionTests
{
    /// <summary>
    /// Sets.Make adds the wrong answer first and the right one second, so the expected flags read
    /// wrong, then right.
    /// </summary>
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

    [Theory]
    [InlineData(RuntimePlatform.Android, FlashcardsScene.TapHelp)]
    [InlineData(RuntimePlatform.IPhonePlayer, FlashcardsScene.TapHelp)]
    [InlineData(RuntimePlatform.LinuxPlayer, FlashcardsScene.MouseHelp)]
    [InlineData(RuntimePlatform.WindowsPlayer, FlashcardsScene.MouseHelp)]
    public void The_zoom_help_speaks_of_fingers_on_phones_and_tablets_and_of_the_mouse_elsewhere(RuntimePlatform platform, string help)
    {
        using var fc = new FlashcardHost(configure: o => o.Platform = platform);
        fc.Launch(Sets.Make(testing: false, count: 1));
        // ContinueButton is not clicked here, so the help is read while the question is on show,
        // before its choices are opened.
        fc.Run("""{ "click": "StartButton" }""", """{ "frames": 2 }""");
        Assert.Equal(help, fc.Controller.mainView.Root.Q<Label>("Help")!.text);
    }
}
