/*
 * Runs the application as a separate process on a script of clicks and kills it in four rounds on
 * the same data folder. After each kill it parses the session files, the progress file and the
 * preferences, then plants two half-written temporary files named after the killed process. A
 * last, short run signs the same user in and must exit normally with those files gone.
 */
using System.Diagnostics;
using System.Text;
using _Halden_;
using Vantor.Engine;
using Xunit;

namespace Vantor.Tests.UserData;

/// <summary>
/// The real application killed (SIGKILL) while it records a learner's events: every file it leaves reads whole,
/// and the next start removes the temporary files of the killed run.
/// </summary>
[Collection("App")]
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-kill-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn the test's result into a failure.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string UserFolder => Path.Combine(_dir, "app_data", "users", "medic-k");

    /// <summary>Signs in, then goes back and forth between two panels, each visit recording an event.</summary>
    private string WriteScript()
    {
        var steps = new List<string>
        {
            """{ "until": "enterInfoSaveButton", "timeout": 10 }""",
            """{ "type": { "into": "userIDInputField", "text": "medic-k" } }""",
            """{ "click": "enterInfoSaveButton" }""",
            """{ "click": "introContinueButton" }""",
        };
        // 3000 rounds make 6000 clicks, meant to keep the application recording until the kill.
        for (var i = 0; i < 3000; i++)
        {
            steps.Add("""{ "click": "infantDeepLearningButton" }""");
            steps.Add("""{ "click": "navBackButton" }""");
        }
        var path = Path.Combine(_dir, "busy.json");
        File.WriteAllText(path, "{ \"steps\": [" + string.Join(",", steps) + "] }");
        return path;
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Output is redirected, so it has to be read: a full pipe would block the application in
        // the middle of a write.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    [Fact]
    public void A_run_killed_while_recording_leaves_whole_files_and_the_next_start_cleans_up()
    {
        var script = WriteScript();
        // A fixed seed gives the same series of delays in each run of the test.
        var random = new System.Random(1207);
        for (var kill = 0; kill < 4; kill++)
        {
            using var app = Start("--headless", "--data-dir", _dir, "--automate", script);
            var sessions = Path.Combine(UserFolder, "sessions");
            var clock = Stopwatch.StartNew();
            // Waits for this round's own session file. The folder keeps those of earlier rounds,
            // so round 0 waits for one file and round 3 for four.
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !app.HasExited &&
                   !(Directory.Exists(sessions) && Directory.GetFiles(sessions).Length > kill))
                Thread.Sleep(10);
            // ExitCode may be read only after the process has ended, and the message is built even
            // when the check passes, hence the condition inside it.
            Assert.False(app.HasExited, "the application ended before it could be killed (exit " + (app.HasExited ? app.ExitCode : 0) + ")");
            // Between 50 and 599 ms, so that the kills land at different points of the recording.
            Thread.Sleep(random.Next(50, 600));
            var pid = app.Id;
            Assert.False(app.HasExited, "the script ran out before the kill");
            app.Kill();
            Assert.True(app.WaitForExit(10_000));

            // whatever the moment, every file reads whole
            foreach (var file in Directory.GetFiles(sessions))
                Assert.NotNull(Json.Deserialize<UserSessionOutput>(File.ReadAllText(file)).userSession);
            Json.Deserialize<UserAppProgressData>(File.ReadAllText(Path.Combine(UserFolder, "medic-k_APPDATA.json")));
            // No assertion is needed, since parsing text that was cut off throws and fails the
            // test.
            System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));

            // what a kill between a temporary file's write and its rename leaves behind
            File.WriteAllText(Path.Combine(UserFolder, ".1700000000000.json." + pid + ".tmp"), "{\"userSession\":{\"ti");
            File.WriteAllText(Path.Combine(_dir, ".prefs.json." + pid + ".tmp"), "{\"Cont");
        }

        // the next run: the preferences are read at start, the user store starts with the first sign-in
        var signIn = Path.Combine(_dir, "sign-in.json");
        File.WriteAllText(signIn, """
            { "steps": [
              { "until": "enterInfoSaveButton", "timeout": 10 },
              { "type": { "into": "userIDInputField", "text": "medic-k" } },
              { "click": "enterInfoSaveButton" },
              { "expect": { "target": "accountButtonText", "text": "medic-k" } }
            ] }
            """);
        var clean = AppProcess.Run(new[] { "--headless", "--data-dir", _dir, "--automate", signIn }, TimeSpan.FromMinutes(1));
        Assert.Equal(0, clean.ExitCode);
        // GetFiles looks only at the folder itself, so the user's folder and the data folder are
        // checked separately.
        Assert.Empty(Directory.GetFiles(UserFolder, ".*.tmp"));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
        // Shows that the application removed the files itself and reported it.
        Assert.Contains("Removed the temporary file", clean.Stderr);
    }
}
