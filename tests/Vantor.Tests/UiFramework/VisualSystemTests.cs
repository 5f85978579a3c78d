/*
 * Opens three kinds of test, reads the look of each header from the running screen, and compares
 * them all with one expected colour, height, title size and weight. The readings are plain values
 * gathered in a list, because each host is disposed before the comparison at the end.
 */
using _Halden_.KnowledgeTest.UI;
using _Halden_.SituationJudgementTest.UI;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Vantor.Tests.Flashcards;
using Vantor.Tests.KnowledgeTest;
using Xunit;

namespace Vantor.Tests.UiFramework;

/// <summary>Every test screen wears the TEST colour, and every activity screen's header has one style.</summary>
[Collection("App")]
public sealed class VisualSystemTests
{
    private static readonly Color Test = Color.FromBytes(0xC3, 0x7A, 0x24);

    private static (Color Background, float Height, float TitleSize, bool TitleBold) Header(VisualElement header)
    {
        // Single makes this a check as well: no visible title, or more than one, throws. Hidden
        // titles are filtered out first.
        var title = header.Query(className: "screen-header__title").ToList().Single(t => Panel.IsShown(t));
        return (header.resolvedStyle.backgroundColor, header.layout.height, title.resolvedStyle.fontSize, title.resolvedStyle.fontStyle == FontStyle.Bold);
    }

    [Fact]
    public void The_knowledge_test_the_SJT_and_the_flashcard_test_share_the_TEST_colour_and_the_header_style()
    {
        Assert.Equal(Test, ThemeColors.Test); // the token of the shared sheet

        var headers = new List<(string Screen, (Color, float, float, bool) Look)>();
        // The block closes this application before the flashcard host starts, so the two do not
        // run at once.
        using (var app = new ActivityHost())
        {
            app.OpenKnowledgeTest(Vantor.Tests.Flashcards.Sets.Make(testing: true, count: 1, name: "Knowledge Test"), null);
            app.Menu.Step(2);
            headers.Add(("knowledge test", Header(GameObject.FindObjectOfType<KnowledgeTestScreen>()!.Root.Q("Header")!)));
            var sjt = app.Catalog.situations[0].data;
            app.OpenSjt(sjt, null);
            app.Menu.Step(2);
            headers.Add(("SJT", Header(GameObject.FindObjectOfType<SituationJudgementTestScreen>()!.Root.Q("Header")!)));
        }
        using (var fc = new FlashcardHost())
        {
            fc.Launch(Vantor.Tests.Flashcards.Sets.Make(testing: true, count: 1));
            fc.Host.StepFrames(2);
            // This header is found by its class in the whole panel, not by the name "Header" under
            // a screen's root as above.
            var header = Panel.Current.visualTree.Query(className: "fc-header").ToList().Single(h => Panel.IsShown(h));
            headers.Add(("flashcard test", Header(header)));
        }

        // The tuples are compared exactly, with no tolerance. The screen's name is kept beside its
        // look so that a failure tells which header differs.
        foreach (var (screen, look) in headers)
            Assert.True(look == (Test, 64f, 26f, true), screen + ": " + look);
    }
}
