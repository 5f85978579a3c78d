using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.EndToEnd;

/// <summary>
/// What an activity started outside the activity menu may credit. The pending activity is set by the menu's
/// launch and nothing clears it, so a completion reached from the contents lands on whatever the menu launched
/// last, even an activity the learner quit.
/// </summary>
public sealed class PendingActivityTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-pending-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void An_SJT_finished_from_the_contents_credits_nothing_to_a_practice_the_learner_quit()
    {
        var data = Path.Combine(_dir, "data");
        var r = Scripts.Run(Scripts.PathOf("contents-sjt-after-quitting-practice.json"), data, "--pref", "Unlock=1");
        output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);

        var files = new LearnerFiles(data, "medic-toc");
        var events = files.OnlySession();
        Assert.Contains(events, e => e.Type == "FLASHCARD_EXIT");
        Assert.DoesNotContain("PRACTICE: SKILL STATION:Broselow Tape", files.Progress().Completed);
        Assert.DoesNotContain(events, e => e.Type is "TOPIC_ACTIVITY_COMPLETED" or "SJT_COMPLETED" &&
                                           e.Info.Any(p => p.Value == "PRACTICE: SKILL STATION:Broselow Tape"));
    }
}
