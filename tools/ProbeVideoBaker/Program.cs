// Bakes the scenario's probe videos from our own patient: plays the scenario in the application's window (under Xvfb
// when there is no display) with the UI left out of the picture, and while each probe is asked points the camera at
// what that probe looks at (the face for the pupils and the fontanelle, the limbs for the capillary refill and the
// extremities, ...) and pictures a few seconds of the patient in that phase; ffmpeg then encodes each probe's
// pictures into the clip the definition names, under src/Vantor/Assets/StreamingAssets.
//
//   dotnet run --project tools/ProbeVideoBaker            # from the repository root; needs ffmpeg (and xvfb-run without a display)
//
// Options: --seconds S (length of each clip, default 3), --fps N (default 8), --width W (of the clips, default 480),
// --only NAME[,NAME] (only the clips whose file name, without ".mp4", is listed), --keep (keep the pictures and the
// script in the work folder). The window is pictured at its smallest size (1024x640) and scaled down when encoding.
using System.Diagnostics;
using System.Globalization;
using Vantor.Tools.ProbeVideoBaker;

var settings = BakeSettings.Parse(args, out var usage);
if (settings is null)
{
    Console.Error.WriteLine("bake: " + usage);
    Console.Error.WriteLine("usage: ProbeVideoBaker [--seconds S] [--fps N] [--width W] [--only NAME,...] [--keep]");
    return 2;
}
if (Tools.Which("ffmpeg") is null) return Tools.Fail("ffmpeg is not installed (Debian: apt-get install ffmpeg)");

// The application draws in a real window: without a display the baker starts itself again under Xvfb.
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("PROBE_BAKER_XVFB") is null)
{
    if (Tools.Which("xvfb-run") is null) return Tools.Fail("there is no display and xvfb-run is not installed (Debian: apt-get install xvfb)");
    var self = Environment.ProcessPath ?? throw new InvalidOperationException("the baker cannot name its own program");
    var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24" }) start.ArgumentList.Add(a);
    // "dotnet Baker.dll" when run through the dotnet host, else the baker's own program.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(self);
    start.ArgumentList.Add(Path.GetFileNameWithoutExtension(self) == "dotnet" ? typeof(BakeSettings).Assembly.Location : self);
    foreach (var a in args) start.ArgumentList.Add(a);
    start.Environment["PROBE_BAKER_XVFB"] = "1";
    using var child = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
    child.WaitForExit();
    return child.ExitCode;
}

var root = Tools.RepositoryRoot();
var definitionPath = Path.Combine(root, "src", "Vantor", "Assets", "Resources", "Content", "Scenarios", "Infant_CHI.json");
var streaming = Path.Combine(root, "src", "Vantor", "Assets", "StreamingAssets");
var work = Directory.CreateTempSubdirectory("probe-baker-").FullName;
var keep = settings.Keep;
try
{
    var plan = BakePlan.Build(File.ReadAllText(definitionPath), Path.Combine(work, "frames"), settings);
    if (plan.Probes.Count == 0) return Tools.Fail("no clip of the definition matches --only " + string.Join(",", settings.Only));
    foreach (var p in plan.Probes) Directory.CreateDirectory(p.FramesDir);
    File.WriteAllText(Path.Combine(work, "bake.json"), plan.ScriptJson);
    Console.WriteLine($"bake: {plan.Probes.Count} clips, {plan.StepCount} steps; pictures in {work}");

    var code = AppRun.Run(plan, Path.Combine(work, "data"));
    if (code != 0)
    {
        keep = true;
        return Tools.Fail("the application's run ended with exit code " + code.ToString(CultureInfo.InvariantCulture) +
                          " (the step is named above; the application's log is in " + Path.Combine(work, "data", "logs") + ")");
    }

    foreach (var probe in plan.Probes)
    {
        var frames = Directory.GetFiles(probe.FramesDir, "*.png").Length;
        if (frames != plan.FramesPerClip) return Tools.Fail($"{probe.Video}: {frames} pictures, not {plan.FramesPerClip}");
        var output = Path.Combine(streaming, probe.Video);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var encoded = Tools.Run("ffmpeg", "-v", "error", "-y", "-framerate", settings.Fps.ToString(CultureInfo.InvariantCulture),
            "-i", Path.Combine(probe.FramesDir, "%04d.png"), "-vf", "scale=" + settings.Width.ToString(CultureInfo.InvariantCulture) + ":-2",
            "-c:v", "libx264", "-preset", "slow", "-crf", "32", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output);
        if (encoded != 0) return Tools.Fail("ffmpeg could not encode " + probe.Video);
        Console.WriteLine($"bake: wrote {Path.GetRelativePath(root, output)} ({new FileInfo(output).Length} bytes, camera {probe.Camera})");
    }
    return 0;
}
finally
{
    if (keep) Console.WriteLine("bake: kept " + work);
    else try { Directory.Delete(work, true); } catch (IOException) { }
}
