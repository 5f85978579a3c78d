/*
 * Starts the menu on damaged content and checks the error screen that appears in place of the
 * normal interface. The constructor copies the resources into a temporary folder, Break edits one
 * file of that copy, and the test then sets Resources.RootOverride before it creates the MenuHost.
 * That order matters because the content is read during start-up. Dispose clears the static
 * override, so later tests read the regular resources again.
 */
using _Halden_;
using _Halden_.UI;
using Vantor.Engine;
using Vantor.Engine.UI;
using Xunit;

namespace Vantor.Tests.Shell;

/// <summary>Content that does not load shows the start-up error screen, naming the file, the row and the fault.</summary>
[Collection("App")]
public sealed class StartupErrorTests : IDisposable
{
    private readonly string _resources = Directory.CreateTempSubdirectory("vantor-broken-").FullName;

    public StartupErrorTests()
    {
        // Cleared before Root is read, so the copy is not taken from a folder that another test
        // had set.
        Resources.RootOverride = null;
        Copy(Resources.Root, _resources);
    }

    public void Dispose()
    {
        Resources.RootOverride = null;
        try { Directory.Delete(_resources, true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        // The folders are created first because File.Copy does not create missing ones.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to));
    }

    private void Break(string file, Func<string, string> change)
    {
        var path = Path.Combine(_resources, file);
        File.WriteAllText(path, change(File.ReadAllText(path)));
    }

    /// <summary>
    /// The header counts as row 1, so a renamed column is reported there. The JSON case stops after
    /// "line " because the test compares only the start of the place.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file, text to replace, its replacement, the place shown, the start of the problem shown
        { "Content/answers.csv", "\n101,False,Red,", "\nabc,False,Red,", "Content/answers.csv row 3" },
        { "Content/questions.csv", "ID,Flashcard ID,Text,Images", "ID,Set,Text,Images", "Content/questions.csv row 1" },
        { "Content/SJT/SJT2.json", "\"index\"", "index", "Content/SJT/SJT2.json line " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenContentShowsTheStartupErrorScreen(string file, string find, string replace, string where)
    {
        // Replaces only the first match. The Contains check makes a case fail here if the packaged
        // content no longer holds the text, instead of starting the menu on an undamaged file.
        Break(file, t =>
        {
            Assert.Contains(find, t);
            var at = t.IndexOf(find, StringComparison.Ordinal);
            return t[..at] + replace + t[(at + find.Length)..];
        });
        Resources.RootOverride = _resources;
        using var menu = new MenuHost(width: 1280, height: 800);
        menu.Step(5);

        // The normal controller must not exist beside the error screen.
        Assert.Null(GameObject.FindObjectOfType<AppUIController>());
        var screen = GameObject.FindObjectOfType<StartupErrorScreen>();
        Assert.NotNull(screen);
        Assert.Equal(StartupErrorScreen.TitleText, screen!.Root.Q<Label>("Title")!.text);
        Assert.StartsWith(where, screen.Root.Q<Label>("Where")!.text, StringComparison.Ordinal);
        Assert.False(string.IsNullOrWhiteSpace(screen.Root.Q<Label>("Problem")!.text));
        Assert.Contains(menu.Logs.Lines, l => l.Message.Contains("CONTENT DOES NOT LOAD: " + where, StringComparison.Ordinal));
        var shot = menu.SaveScreenshot("startup-error-" + Path.GetFileNameWithoutExtension(file));
        Assert.True(Shots.DistinctColours(shot, 7) >= 8, shot + " looks blank");

        // QUIT closes the application with a failure code.
        menu.Click(screen.Root.Q<Button>("Quit")!);
        Assert.Equal(1, menu.Host.Run(5));
    }

    [Fact]
    public void TheRowAndProblemOfABadCellAreShown()
    {
        // Replace does nothing when the text is missing. In that case no error screen would be
        // found and the test would fail further down.
        Break("Content/answers.csv", t => t.Replace("\n101,False,Red,", "\nabc,False,Red,"));
        Resources.RootOverride = _resources;
        using var menu = new MenuHost();
        menu.Step(5);
        var screen = GameObject.FindObjectOfType<StartupErrorScreen>()!;
        Assert.Equal("Content/answers.csv row 3", screen.Root.Q<Label>("Where")!.text);
        Assert.Equal("Column \"Question ID\" needs a whole number, found \"abc\"", screen.Root.Q<Label>("Problem")!.text);
    }
}
