using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Vantor.Tools.ProbeVideoBaker;

/// <summary>What one bake makes: the clip length and rate, the clips' width, and which clips.</summary>
public sealed record BakeSettings(double Seconds, int Fps, int Width, IReadOnlyList<string> Only, bool Keep)
{
    public static BakeSettings? Parse(string[] args, out string error)
    {
        double seconds = 3;
        int fps = 8, width = 480;
        var only = new List<string>();
        var keep = false;
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            var option = args[i];
            switch (option)
            {
                case "--seconds" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 30: seconds = s; break;
                case "--fps" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f is > 0 and <= 60: fps = f; break;
                case "--width" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) && w is >= 64 and <= 1024 && w % 2 == 0: width = w; break;
                case "--only" when Next() is { } names: only.AddRange(names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)); break;
                case "--keep": keep = true; break;
                default:
                    error = "unknown option or bad value: " + option + (i < args.Length && args[i] != option ? " " + args[i] : "") + " (seconds 0..30, fps 1..60, an even width 64..1024)";
                    return null;
            }
        }
        return new BakeSettings(seconds, fps, width, only, keep);
    }
}

/// <summary>One clip to bake: the definition's video path, where its pictures go, and the camera that frames it.</summary>
public sealed record ProbeClip(string Video, string FramesDir, string Camera);

/// <summary>
/// The run that pictures every probe: the automation steps that play the scenario like a learner who answers every
/// probe and question right at once, and the camera changes around each probe's pictures (by step index).
/// </summary>
public sealed class BakePlan
{
    /// <summary>
    /// The camera that frames what each assessment looks at: the one the scenario itself switches to while the
    /// action's probes are shown, except the fontanelle, whose clip is taken from the baker's own camera over the
    /// crown (the rig's head view crops the top of the head), and the pupils, taken from the baker's own close view
    /// of the eyes (in the rig's head view they are a few pixels across). An action missing here keeps the phase's
    /// own layout.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> CameraByAction =
        new Dictionary<string, string>(Vantor.Scenes.ScenarioInfantChiScene.ProbeLayouts) { ["fontanelle"] = CrownCamera, ["pupils"] = EyesCamera };

    /// <summary>The baker's own camera over the top of the head (the rig has no layout framing the fontanelle).</summary>
    public const string CrownCamera = "crown";

    /// <summary>The baker's own close camera on both eyes, square on to the face (for the pupils).</summary>
    public const string EyesCamera = "eyes";

    private readonly JsonArray _steps = new();

    public List<ProbeClip> Probes { get; } = new();

    /// <summary>
    /// (step index, camera layout or null for the phase's own, the clip, whether the clip starts or ends there): each
    /// is made once every step before the index is done.
    /// </summary>
    public List<(int Step, string? Camera, string Note, bool Starts)> CameraChanges { get; } = new();

    public int FramesPerClip { get; private set; }
    public int StepCount => _steps.Count;
    public string ScriptJson => new JsonObject { ["steps"] = _steps.DeepClone() }.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    public static BakePlan Build(string definitionJson, string framesDir, BakeSettings settings)
    {
        var plan = new BakePlan { FramesPerClip = (int)Math.Round(settings.Seconds * settings.Fps) };
        var definition = JsonNode.Parse(definitionJson) ?? throw new InvalidDataException("the scenario definition is empty");
        plan.Play(definition, framesDir, settings);
        // Baking some clips only: the run ends with the last of them.
        if (settings.Only.Count > 0 && plan.CameraChanges.Count > 0)
            while (plan._steps.Count > plan.CameraChanges[^1].Step) plan._steps.RemoveAt(plan._steps.Count - 1);
        return plan;
    }

    private void Add(JsonNode step) => _steps.Add(step);
    private void Until(JsonNode target, double timeout = 30) => Add(new JsonObject { ["until"] = target, ["timeout"] = timeout });
    private void Click(JsonNode target) => Add(new JsonObject { ["click"] = target });
    private static JsonNode Name(string name) => new JsonObject { ["name"] = name };
    private static JsonNode Within(string text, JsonNode within) => new JsonObject { ["text"] = text, ["within"] = within };

    private void Interstitial(string text)
    {
        var target = Within(text, new JsonObject { ["class"] = "interstitial" });
        Until(target.DeepClone());
        Click(target);
    }

    private void Action(string text)
    {
        Until(new JsonObject { ["name"] = "Action", ["text"] = text, ["enabled"] = true });
        Click(new JsonObject { ["name"] = "Action", ["text"] = text });
    }

    private static string Text(JsonNode? n) => n?.GetValue<string>() ?? "";
    private static bool Flag(JsonNode? n) => n?.GetValue<bool>() ?? false;
    private static JsonArray Array(JsonNode? n) => n as JsonArray ?? new JsonArray();

    private void Play(JsonNode definition, string framesDir, BakeSettings settings)
    {
        // From the entry panel to the scenario's start screen, as a new learner (the content unlocked).
        Until(JsonValue.Create("enterInfoSaveButton")!, 10);
        Add(new JsonObject { ["type"] = new JsonObject { ["into"] = "userIDInputField", ["text"] = "probe-baker" } });
        Click(JsonValue.Create("enterInfoSaveButton")!);
        Click(JsonValue.Create("introContinueButton")!);
        Click(JsonValue.Create("infantDeepLearningButton")!);
        Click(new JsonObject { ["class"] = "objectiveButton", ["index"] = 0 });
        var card = new JsonObject { ["class"] = "assessButtonBodySubtitle", ["text"] = "Infant Closed Head Injury" };
        Until(card.DeepClone(), 10);
        Click(card);
        Until(JsonValue.Create("Begin")!, 60);
        Click(JsonValue.Create("Begin")!);
        Click(new JsonObject { ["type"] = "RadioButton", ["text"] = "MEDICAL HISTORY" });
        Click(new JsonObject { ["type"] = "RadioButton", ["text"] = "MIST HANDOVER" });
        Action("CONTINUE");
        Interstitial("REASSESS");

        var phases = Array(definition["phases"]);
        for (var p = 0; p < phases.Count; p++)
        {
            var phase = phases[p]!;
            if (p > 0) Action("CONTINUE");
            foreach (var action in Order(Array(phase["actions"]).Select(a => a!).ToList()))
                Assess(action, framesDir, settings);
            Interstitial("SEE FINDINGS");
            Click(JsonValue.Create("Closer")!);
            Click(new JsonObject { ["type"] = "RadioButton", ["text"] = phase["GCSLevel"]!.GetValue<int>().ToString(CultureInfo.InvariantCulture) });
            Action("CHECK ANSWER");
            Action("CONTINUE");
            Action("NEXT");
            foreach (var q in Array(phase["questions"]).Select(q => q!))
            {
                if (Text(q["intro"]).Length > 0) Interstitial("NEXT");
                var answers = Array(q["answers"]).Select(a => a!).ToList();
                var many = Flag(q["forceSelectAll"]) || answers.Count(a => Flag(a["correct"])) > 1;
                foreach (var a in answers.Where(a => Flag(a["correct"])))
                {
                    var option = new JsonObject { ["type"] = many ? "Toggle" : "RadioButton", ["text"] = Text(a["text"]) };
                    Until(option.DeepClone());
                    Click(option);
                }
                Action("CHECK ANSWER");
                Action("CONTINUE");
                Action("NEXT");
            }
        }
    }

    /// <summary>
    /// The order a learner can take the actions in: contact first, then the probe-less ones that need only contact,
    /// then all but the last action with probes, then the remaining probe-less ones, and the last probe action, which
    /// ends the phase.
    /// </summary>
    private static IEnumerable<JsonNode> Order(List<JsonNode> actions)
    {
        static string Id(JsonNode a) => Text(a["id"]);
        static bool HasProbes(JsonNode a) => Array(a["probes"]).Count > 0;
        var contact = actions.Where(a => Id(a) == "contact").ToList();
        var early = actions.Where(a => Id(a) != "contact" && !HasProbes(a) && Array(a["prerequisites"]).All(r => Text(r) == "contact")).ToList();
        var probed = actions.Where(a => Id(a) != "contact" && HasProbes(a)).ToList();
        var late = actions.Where(a => !contact.Contains(a) && !early.Contains(a) && !probed.Contains(a)).ToList();
        return contact.Concat(early).Concat(probed.Take(Math.Max(0, probed.Count - 1))).Concat(late).Concat(probed.Skip(Math.Max(0, probed.Count - 1)));
    }

    private void Assess(JsonNode action, string framesDir, BakeSettings settings)
    {
        var id = Text(action["id"]);
        Until(Name("Assess-" + id));
        Click(Name("Assess-" + id));
        var probes = Array(action["probes"]);
        if (probes.Count == 0)
        {
            Interstitial("CONTINUE");
            return;
        }
        CameraByAction.TryGetValue(id, out var camera);
        foreach (var probe in probes.Select(p => p!))
        {
            var right = Text(Array(probe["answers"]).First(a => Flag(a!["correct"]))!["text"]);
            // The choices show once the probe's own clips have played: the patient is then pictured in this phase.
            Until(Within(right, Name("Group")), 900);
            foreach (var video in Array(probe["videoPaths"]).Select(v => Text(v)))
            {
                var name = video.Replace('/', '_').Replace('\\', '_');
                var wanted = settings.Only.Count == 0 || settings.Only.Contains(Path.GetFileNameWithoutExtension(video));
                if (!wanted) continue;
                var clip = new ProbeClip(video, Path.Combine(framesDir, name), camera ?? "the phase's own");
                Probes.Add(clip);
                CameraChanges.Add((_steps.Count, camera, video, true));
                // A few frames for the camera to settle before the first picture.
                Add(new JsonObject { ["frames"] = 3 });
                for (var f = 0; f < FramesPerClip; f++)
                {
                    Add(new JsonObject { ["wait"] = 1.0 / settings.Fps });
                    Add(new JsonObject { ["screenshot"] = Path.Combine(clip.FramesDir, f.ToString("0000", CultureInfo.InvariantCulture) + ".png") });
                }
                CameraChanges.Add((_steps.Count, null, video, false));
            }
            Click(Within(right, Name("Group")));
            Click(JsonValue.Create("Submit")!);
            Click(JsonValue.Create("Submit")!);
        }
    }
}

internal static class Tools
{
    public static int Fail(string message)
    {
        Console.Error.WriteLine("bake: " + message);
        return 1;
    }

    public static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    /// <summary>The folder holding Vantor.sln, from the working folder up.</summary>
    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
        throw new InvalidOperationException("run the baker from inside the repository (no Vantor.sln above " + Directory.GetCurrentDirectory() + ")");
    }

    public static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        p.WaitForExit();
        return p.ExitCode;
    }
}
