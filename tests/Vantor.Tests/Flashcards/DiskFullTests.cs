using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Xunit;
using static Vantor.Tests.Flashcards.FlashcardHost;

namespace Vantor.Tests.Flashcards;

/// <summary>The flashcard station when the disk fills up under it (a seam raises "no space" on every write).</summary>
[Collection("App")]
public sealed class DiskFullTests : IDisposable
{
    private FlashcardHost _fc = null!;

    public void Dispose()
    {
        UserFiles.Fault = null;
        _fc?.Dispose();
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void A_full_disk_shows_a_notice_and_the_station_carries_on_with_nothing_lost(int width, int height)
    {
        _fc = new FlashcardHost(width, height);
        var set = Sets.Make(testing: false, count: 2);
        _fc.Launch(set);
        DataManager.DrainSessionWrites(); // session files are written off the main thread
        var session = Directory.GetFiles(DataManager.Instance.currentUser!.sessionsFolderPath).Single();
        var before = File.ReadAllText(session);
        UserFiles.Fault = p => throw new IOException("No space left on device : '" + p + "'", 28);

        _fc.Run([""" { "click": "StartButton" } """, .. Answer("Right 1")]);

        // the verdict and its Continue are there, and the learner is told what happened
        Assert.Equal("CORRECT", _fc.Controller.mainView.Root.Q<Vantor.Engine.UI.Label>("Result")!.text);
        DataManager.DrainSessionWrites(); // the writer's failure reaches the screen with the next frame
        _fc.Run(""" { "frames": 1 } """, """ { "expect": { "target": "ContinueButton" } } """);
        var notice = GameObject.FindObjectsOfType<Notice>().Single();
        Assert.Contains("disk is full", notice.Message);
        Assert.Equal(before, File.ReadAllText(session)); // the last good file stays as it was
        Shots.Save(_fc.Host, Path.Combine(Path.GetTempPath(), "vantor-shots"), "notice-disk-full-flashcards-" + width + "x" + height);

        // once there is room again, the next step writes the whole session, the missed events included
        _fc.Run(""" { "click": { "text": "OK" } } """, """ { "click": "ContinueButton" } """);
        UserFiles.Fault = null;
        _fc.Run([.. Answer("Right 2")]);
        DataManager.DrainSessionWrites();
        var written = Json.Deserialize<UserSessionOutput>(File.ReadAllText(session)).userSession.vantorEvents;
        Assert.Equal(2, written.Count(e => e.type == VantorEvent.FLASHCARD_QUESTION_ANSWERED));
    }
}
