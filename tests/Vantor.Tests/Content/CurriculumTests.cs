/*
 * Checks the list that Curriculum.BuildActivities returns and the rules that decide which
 * activities are open, locked or complete for a given progress, along with the objectives and the
 * stored switches. Done and Available translate between one-based activity numbers and activity
 * objects, so expectations can be written as plain number lists. The constructor points the static
 * PlayerPrefs store at a file in a new temporary folder before each test, and Dispose releases it
 * again.
 */
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.Content;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which matters here because
/// PlayerPrefs is static and another test could otherwise swap the store midway.
/// </summary>
[Collection("App")]
public sealed class CurriculumTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-curriculum-").FullName;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with a preferences file
    /// that does not exist yet and with the switches at their defaults.
    /// </summary>
    public CurriculumTests() => PlayerPrefs.UseFile(Path.Combine(_dir, "prefs.json"));

    public void Dispose()
    {
        // The store is taken off the file before the folder is deleted. A folder that cannot be
        // removed because of an IOException is left behind without failing the test.
        PlayerPrefs.UseFile(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a progress in which the given activities are done. Completion is recorded by activity
    /// name, so Done(10) stores the name of all[9], and a repeated number stores its name twice.
    /// </summary>
    private static UserAppProgressData Done(params int[] activityNumbers)
    {
        var all = Curriculum.BuildActivities(false);
        var progress = new UserAppProgressData();
        progress.completedTopicActivities.AddRange(activityNumbers.Select(n => all[n - 1].name));
        return progress;
    }

    /// <summary>
    /// Returns the one-based numbers of the open activities in ascending order. The list is built
    /// anew on each call, which works with a progress from Done because the two are matched by name
    /// and not by object.
    /// </summary>
    private static int[] Available(UserAppProgressData progress, bool controlGroup = false, bool cheat = false, bool unlock = false) =>
        Curriculum.BuildActivities(controlGroup)
            .Select((a, i) => (a, n: i + 1))
            .Where(x => Curriculum.IsAvailable(x.a, progress, cheat, unlock))
            .Select(x => x.n).ToArray();

    /// <summary>
    /// The keys follow no single rule from the names: letter case, spaces and colons differ from
    /// row to row, as in number 11 with "TESTSKILLSTATIONGCS Test". That is why both are spelled
    /// out and compared exactly.
    /// </summary>
    [Theory]
    [InlineData(1, "LEARN: Primary assessment", "LEARNPrimary Assessment")]
    [InlineData(2, "LEARN: Establish baseline", "LEARNEstablish Baseline")]
    [InlineData(3, "PRACTICE: SKILL STATION: GCS", "PRACTICESKILL STATION:GCS")]
    [InlineData(4, "LEARN: Estimating Weight", "LEARNEstimating Weight")]
    [InlineData(5, "PRACTICE: SKILL STATION:Broselow Tape", "PRACTICESKILL STATION:Broselow Tape")]
    [InlineData(6, "LEARN: Secondary Assessment", "LEARNSecondary Assessment")]
    [InlineData(7, "LEARN: C-Spine Immobilization", "LEARNC-Spine Immobilization")]
    [InlineData(8, "LEARN: TBI Decompensation", "LEARNTBI Decompensation")]
    [InlineData(9, "PRACTICE: SCENARIO: Infant Closed Head Injury", "PRACTICESCENARIO:Infant Closed Head Injury")]
    [InlineData(10, "TEST: Knowledge Test", "TESTKnowledge Test")]
    [InlineData(11, "TEST: SKILL STATION: GCS Test", "TESTSKILLSTATIONGCS Test")]
    [InlineData(12, "TEST: SKILL STATION: Broselow Tape", "TESTSKILL STATION:Broselow Tape")]
    [InlineData(13, "TEST: SJT Collection", "TESTSJT Collection")]
    public void ActivitiesCarryTheirKeysExactly(int number, string name, string key)
    {
        var activity = Curriculum.BuildActivities(false)[number - 1];
        Assert.Equal(name, activity.name);
        Assert.Equal(key, activity.uniqueIdentifier);
    }

    [Fact]
    public void PrerequisiteGraph()
    {
        var all = Curriculum.BuildActivities(false);
        // Turns prerequisites back into one-based numbers by looking them up in the same list. A
        // prerequisite that is not an element of that list would show as 0, since IndexOf gives
        // -1.
        int[] Pre(int n) => all[n - 1].prerequisites.Select(p => all.IndexOf(p) + 1).ToArray();
        Assert.Equal(13, all.Count);
        Assert.Empty(Pre(1));
        Assert.Empty(Pre(2));
        Assert.Equal(new[] { 1, 2 }, Pre(3));
        Assert.Equal(new[] { 3 }, Pre(4));
        Assert.Equal(new[] { 4 }, Pre(5));
        Assert.Equal(new[] { 5 }, Pre(6));
        Assert.Equal(new[] { 5 }, Pre(7));
        Assert.Equal(new[] { 5 }, Pre(8));
        // The scenario names all eight earlier activities directly, because 6, 7 and 8 each depend
        // only on 5 and none of them leads to another.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, Pre(9));
        Assert.Equal(new[] { 9 }, Pre(10));
        Assert.Equal(new[] { 10 }, Pre(11));
        Assert.Equal(new[] { 11 }, Pre(12));
        Assert.Equal(new[] { 12 }, Pre(13));
        // Separate calls return separate objects, so activities from two builds must be compared
        // by name or key.
        Assert.NotSame(all[0], Curriculum.BuildActivities(false)[0]);
    }

    [Fact]
    public void LocksFollowTheCompletedList()
    {
        Assert.Equal(new[] { 1, 2 }, Available(new UserAppProgressData()));
        // Activity 3 opens once both 1 and 2 are done; 4 stays closed because it waits for 3.
        Assert.Equal(new[] { 1, 2, 3 }, Available(Done(1, 2)));
        Assert.Equal(new[] { 1, 2, 3 }, Available(Done(1, 2, 1, 2))); // completing twice changes nothing
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, Available(Done(1, 2, 3, 4, 5, 6, 7, 8)));
    }

    [Fact]
    public void ControlGroupOpensTheKnowledgeTestOnly()
    {
        // In the control group activity 10 is open without 9, while 11 still waits for 10, as the
        // next line shows. Activities 3 to 9 stay closed here as they do for other learners.
        Assert.Equal(new[] { 1, 2, 10 }, Available(new UserAppProgressData(), controlGroup: true));
        Assert.Equal(new[] { 1, 2, 10, 11 }, Available(Done(10), controlGroup: true));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void SwitchesOpenEverythingButCompleteNothing(bool cheat, bool unlock)
    {
        var progress = new UserAppProgressData();
        Assert.Equal(Enumerable.Range(1, 13), Available(progress, cheat: cheat, unlock: unlock));
        // Completion is read from the progress alone, so opening an activity through a switch
        // never marks it as done.
        Assert.DoesNotContain(Curriculum.BuildActivities(false), a => Curriculum.IsComplete(a, progress, 5));
    }

    [Fact]
    public void TheMenuReadsTheSwitchesFromThePreferences()
    {
        var progress = new UserAppProgressData();
        var gcs = Curriculum.BuildActivities(false)[2];
        // Switches is read again in each assertion, so a changed preference takes effect on the
        // same activity object without rebuilding the list.
        Assert.True(Curriculum.IsLocked(gcs, progress, TopicActivitySelectScreen.Switches));
        AppPrefs.UnlockContent = true;
        Assert.True(Curriculum.IsAvailable(gcs, progress, TopicActivitySelectScreen.Switches));
        AppPrefs.UnlockContent = false;
        Assert.True(Curriculum.IsLocked(gcs, progress, TopicActivitySelectScreen.Switches));
    }

    /// <summary>
    /// The case with a count of 0 matters because the last SJT index would then be -1, the value
    /// that elsewhere means no SJT completed. A missing progress must still count as nothing done.
    /// </summary>
    [Theory]
    [InlineData(false, 5)]
    [InlineData(true, 5)]
    [InlineData(false, 0)]
    public void NothingIsCompleteForALearnerWithoutProgress(bool controlGroup, int sjtCount)
    {
        // A learner whose progress was never loaded (or could not be) has completed nothing, SJTs included.
        Assert.DoesNotContain(Curriculum.BuildActivities(controlGroup), a => Curriculum.IsComplete(a, null, sjtCount));
    }

    /// <summary>
    /// The index is zero-based, so with five SJTs only 4 completes the collection. 3 is one short,
    /// and 5 lies past the end and does not count either.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void TheSjtCollectionIsCompleteWhenTheLastSjtIs(int lastCompleted, bool complete)
    {
        var progress = new UserAppProgressData { lastCompletedSJTIndex = lastCompleted };
        progress.completedTopicActivities.Add(Curriculum.SjtCollection); // its name alone does not count
        Assert.Equal(complete, Curriculum.IsComplete(Curriculum.BuildActivities(false)[12], progress, sjtCount: 5));
    }

    [Fact]
    public void MissingPrerequisitesListInOrder()
    {
        var scenario = Curriculum.BuildActivities(false)[8];
        // Done leaves out 2 and 4, and those two come back in the order of the prerequisite list.
        Assert.Equal(new[] { Curriculum.EstablishBaseline, Curriculum.EstimatingWeight },
            Curriculum.MissingPrerequisites(scenario, Done(1, 3, 5, 6, 7, 8)).Select(a => a.name));
    }

    [Fact]
    public void ObjectivesOnlyTheFirstOpens()
    {
        var objectives = new ObjectiveDataCollection().objectives;
        // The IDs are compared letter for letter and in list order, so "Assement" has to keep this
        // spelling for the test to pass.
        Assert.Equal(new[] { "Assement", "Hemodynamic", "Airway", "ICP", "Supportive", "Documenting", "PFC" }, objectives.Select(o => o.ID));
        Assert.Equal(new[] { false, true, true, true, true, true, true }, objectives.Select(o => o.isLocked));
        Assert.Equal("Airway,\noxygenation,\nventilation", objectives[2].title);
        Assert.Equal("UI_Images/thumbnails/Thumb_1_Assessment", objectives[0].imageResourcePath);
        Assert.All(objectives, o => Assert.Equal("Not started", o.progressText));
    }

    [Fact]
    public void SwitchesReadAnyNonZeroAsOn()
    {
        Assert.False(AppPrefs.CheatMode);
        Assert.False(AppPrefs.WebEventsOptionEnabled);
        Assert.False(PlayerPrefs.HasKey("CURRENT_USER_ID"));
        // The switch is stored as an integer, and 2 reads as on just like 1. The setter itself
        // writes only 1 or 0.
        PlayerPrefs.SetInt("Unlock", 2);
        Assert.True(AppPrefs.UnlockContent);
        AppPrefs.CheatMode = true;
        Assert.Equal(1, PlayerPrefs.GetInt("Cheat"));
        AppPrefs.CheatMode = false;
        Assert.Equal(0, PlayerPrefs.GetInt("Cheat"));
    }

    [Fact]
    public void SwitchesSurviveARestartOfTheStore()
    {
        AppPrefs.WebEventsOptionEnabled = true;
        // Saving comes first because the store opened again on the same path has to find the value
        // in the file.
        PlayerPrefs.Save();
        PlayerPrefs.UseFile(Path.Combine(_dir, "prefs.json"));
        Assert.True(AppPrefs.WebEventsOptionEnabled);
    }
}
