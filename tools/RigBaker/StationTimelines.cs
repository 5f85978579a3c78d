using static Vantor.Tools.RigBaker.BonePaths;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// Writes the GCS skill station's reaction timelines (GCS/Timelines): the crying, withdrawing and cooing reactions the
/// station's patients play to a stimulus, and the idle crying faces. Each is put together from a few shared pieces (the
/// thrashing limbs of a crying infant, the withdrawal of the touched arm, the head turning to a sound, the crying face)
/// and a set of markers (the stimulus start and finish, the sound, the eyes opening and closing). Rotations are
/// absolute Euler degrees of the bone (pitch X, yaw Y, roll Z), easing smoothly; blend-shape weights are 0..100.
/// Deterministic, laid out as the rest of the rig's JSON: the same sources give the same bytes.
/// </summary>
public static class StationTimelines
{
    /// <summary>The station's timeline folder, from the repository root.</summary>
    public static readonly string DefaultFolder = Path.Combine("src", "Vantor", "Assets", "Resources", "GCS", "Timelines");


    private static Num[] V(Num x, Num y, Num z) => new[] { x, y, z };

    private static JObj Rot(string path, params (Num T, Num[] V)[] keys) =>
        new() { ["path"] = path, ["property"] = "localRotation", ["keys"] = keys.Select(k => new JObj { ["t"] = k.T, ["v"] = k.V, ["ease"] = "smooth" }).ToList() };

    private static JObj Shape(string name, params (Num T, Num W)[] keys) =>
        new() { ["path"] = HeadMesh, ["property"] = "blendShape", ["shape"] = name, ["keys"] = keys.Select(k => new JObj { ["t"] = k.T, ["v"] = new[] { k.W } }).ToList() };

    private static JObj Marker(Num time, string method, string arg = "") => new() { ["time"] = time, ["method"] = method, ["arg"] = arg };

    // ---- the pieces -----------------------------------------------------------------------------------------------

    // A crying infant's limbs thrash out of step: the right side a tenth of a second behind the left on the arms,
    // the legs kicking in turn.
    private static readonly JObj ArmThrashL = Rot(Arm("L"), (0, V(-20, 0, -55)), (0.6, V(-65, 0, -30)), (1.2, V(-30, 0, -70)), (1.8, V(-65, 0, -30)), (2.4, V(-30, 0, -70)), (3.2, V(-60, 0, -35)), (4, V(-20, 0, -55)));
    private static readonly JObj ArmThrashR = Rot(Arm("R"), (0, V(-20, 0, 55)), (0.7, V(-65, 0, 30)), (1.3, V(-30, 0, 70)), (1.9, V(-65, 0, 30)), (2.5, V(-30, 0, 70)), (3.3, V(-60, 0, 35)), (4, V(-20, 0, 55)));
    private static readonly JObj ForeThrashL = Rot(Fore("L"), (0, V(-75, 0, 0)), (0.6, V(-105, 0, 0)), (1.2, V(-55, 0, 0)), (1.8, V(-105, 0, 0)), (2.4, V(-55, 0, 0)), (4, V(-75, 0, 0)));
    private static readonly JObj ForeThrashR = Rot(Fore("R"), (0, V(-75, 0, 0)), (0.7, V(-105, 0, 0)), (1.3, V(-55, 0, 0)), (1.9, V(-105, 0, 0)), (2.5, V(-55, 0, 0)), (4, V(-75, 0, 0)));
    private static readonly JObj ThighKickL = Rot(Thigh("L"), (0, V(-45, 0, -28)), (0.5, V(-75, 0, -28)), (1.1, V(-30, 0, -28)), (1.7, V(-75, 0, -28)), (2.3, V(-30, 0, -28)), (3.1, V(-70, 0, -28)), (4, V(-45, 0, -28)));
    private static readonly JObj ThighKickR = Rot(Thigh("R"), (0, V(-45, 0, 28)), (0.8, V(-75, 0, 28)), (1.4, V(-30, 0, 28)), (2.0, V(-75, 0, 28)), (2.6, V(-30, 0, 28)), (3.4, V(-70, 0, 28)), (4, V(-45, 0, 28)));
    private static readonly JObj ShinKickL = Rot(Shin("L"), (0, V(70, 0, 0)), (0.5, V(30, 0, 0)), (1.1, V(85, 0, 0)), (1.7, V(30, 0, 0)), (2.3, V(85, 0, 0)), (4, V(70, 0, 0)));
    private static readonly JObj ShinKickR = Rot(Shin("R"), (0, V(70, 0, 0)), (0.8, V(30, 0, 0)), (1.4, V(85, 0, 0)), (2.0, V(30, 0, 0)), (2.6, V(85, 0, 0)), (4, V(70, 0, 0)));
    private static readonly JObj HeadThrash = Rot("Hips/Spine/Chest/Neck/Head", (0, V(-4, 12, 0)), (0.8, V(4, -2, 0)), (1.6, V(4, 28, 0)), (2.4, V(4, 0, 0)), (3.2, V(4, 26, 0)), (4, V(-4, 12, 0)));
    private static readonly JObj ChestHeave = Rot("Hips/Spine/Chest", (0, V(0, 0, 0)), (1.0, V(6, 0, 3)), (2.0, V(6, 0, -3)), (3.0, V(6, 0, 3)), (4, V(0, 0, 0)));

    // The head turns towards a sound and holds there, then comes back.
    private static readonly JObj HeadTurnToSound = Rot("Hips/Spine/Chest/Neck/Head", (0, V(-4, 12, 0)), (0.7, V(-8, 44, 0)), (2.2, V(-8, 44, 0)), (3.2, V(-4, 12, 0)));

    // The touched (left) arm pulls away, bent up at the elbow, and settles back.
    private static readonly JObj ArmWithdrawL = Rot(Arm("L"), (0, V(-20, 0, -55)), (0.35, V(-55, 0, -15)), (1.8, V(-55, 0, -15)), (2.6, V(-20, 0, -55)));
    private static readonly JObj ForeWithdrawL = Rot(Fore("L"), (0, V(-75, 0, 0)), (0.35, V(-125, 0, 0)), (1.8, V(-125, 0, 0)), (2.6, V(-75, 0, 0)));

    // The crying face of a four-second reaction, gone again at its end.
    private static readonly JObj[] CryFace =
    {
        Shape("Cry", (0, 0), (0.5, 95), (3.4, 100), (4, 0)),
        Shape("MouthOpen", (0, 0), (0.5, 80), (1.5, 95), (2.5, 75), (3.4, 95), (4, 0)),
        Shape("BrowFurrow", (0, 0), (0.5, 90), (3.4, 90), (4, 0)),
        Shape("Grimace", (0, 0), (0.5, 40), (3.4, 40), (4, 0)),
        Shape("Smile", (0, 0), (4, 0)),
    };

    /// <summary>The whole crying body: every limb, the head and the chest, in the order the station has them.</summary>
    private static JObj[] CryingBody(JObj? armL = null, JObj? foreL = null, JObj? head = null) =>
        new[] { armL ?? ArmThrashL, ArmThrashR, foreL ?? ForeThrashL, ForeThrashR, ThighKickL, ThighKickR, ShinKickL, ShinKickR, head ?? HeadThrash, ChestHeave };

    /// <summary>An idle crying face of three seconds that swells to its peak halfway.</summary>
    private static JObj[] IdleCryFace(Num cryPeak, Num mouthPeak) => new[]
    {
        Shape("Cry", (0, 80), (1.5, cryPeak), (3, 80)),
        Shape("MouthOpen", (0, 65), (1.5, mouthPeak), (3, 65)),
        Shape("BrowFurrow", (0, 85), (3, 85)),
    };

    private static JObj Start => Marker(0, "HandleOnStimuliStart");
    private static JObj Finish(Num at) => Marker(at, "HandleOnStimuliFinish");
    private static JObj Sound(Num at, string group) => Marker(at, "TriggerRandomSound", group);
    private static JObj OpenEyes(Num at) => Marker(at, "HandleOnOpenEyelids");
    private static JObj CloseEyes(Num at) => Marker(at, "HandleOnCloseEyelids");

    private static JObj Timeline(Num duration, IEnumerable<JObj> tracks, params JObj[] markers) =>
        new() { ["duration"] = duration, ["wrapMode"] = "None", ["tracks"] = tracks.ToList(), ["markers"] = markers.ToList() };

    /// <summary>Every station timeline by its file name (without ".json"), in name order.</summary>
    public static SortedDictionary<string, JObj> All() => new(StringComparer.Ordinal)
    {
        ["GCS_Cry"] = Timeline(4.0, CryingBody().Concat(CryFace), Start, Sound(0.2, "CryConsolable"), Finish(4.0)),
        ["GCS_Cry_Inconsolable"] = Timeline(4.0, CryingBody().Concat(CryFace), Start, Sound(0.2, "CryInconsolable"), Sound(2.2, "CryInconsolable"), Finish(4.0)),
        ["GCS_Cry_Inconsolable_OpenToSound"] = Timeline(4.0, CryingBody(head: HeadTurnToSound).Concat(CryFace),
            Start, OpenEyes(0.25), Sound(0.3, "CryInconsolable"), CloseEyes(3.4), Finish(4.0)),
        ["GCS_Cry_Inconsolable_WithdrawTouch"] = Timeline(4.0, CryingBody(ArmWithdrawL, ForeWithdrawL).Concat(CryFace), Start, Sound(0.2, "CryInconsolable"), Finish(4.0)),
        ["GCS_Cry_WithdrawTouch"] = Timeline(4.0, CryingBody(ArmWithdrawL, ForeWithdrawL).Concat(CryFace), Start, Sound(0.2, "CryConsolable"), Finish(4.0)),
        ["GCS_Face_Coo"] = Timeline(3.0, new[]
        {
            Shape("Cry", (0, 0), (3, 0)),
            Shape("Smile", (0, 0), (1.5, 25), (3, 10)),
            Shape("BrowFurrow", (0, 0), (3, 0)),
        }, Start, Sound(0.3, "Coo"), Finish(3.0)),
        ["GCS_IdleFace_CryInconsolable_1"] = Timeline(3.0, IdleCryFace(100, 95), Sound(0.1, "CryInconsolable"), Marker(3, "HandleOnIdleFaceFinish")),
        ["GCS_IdleFace_CryInconsolable_2"] = Timeline(3.0, IdleCryFace(85, 75), Sound(0.1, "CryInconsolable"), Marker(3, "HandleOnIdleFaceFinish")),
        ["GCS_IdleFace_Cry_1"] = Timeline(3.0, IdleCryFace(100, 95), Sound(0.1, "CryConsolable"), Marker(3, "HandleOnIdleFaceFinish")),
        ["GCS_IdleFace_Cry_2"] = Timeline(3.0, IdleCryFace(85, 75), Sound(0.1, "CryConsolable"), Marker(3, "HandleOnIdleFaceFinish")),
        ["GCS_Pain_WithdrawCry"] = Timeline(4.0, new[] { ArmWithdrawL, ForeWithdrawL }.Concat(CryFace), Start, Sound(0.2, "CryConsolable"), Finish(4.0)),
        // The arm nearest the pain thrashes first here, so the left arm's two tracks lead.
        ["GCS_Pain_WithdrawCry_Open"] = Timeline(4.0,
            new[] { ArmThrashL, ForeThrashL, ArmThrashR, ForeThrashR, ThighKickL, ThighKickR, ShinKickL, ShinKickR, HeadThrash, ChestHeave }.Concat(CryFace),
            Start, OpenEyes(0.2), Sound(0.3, "CryInconsolable"), CloseEyes(3.2), Finish(4.0)),
        ["GCS_Pain_WithdrawMoan_Open"] = Timeline(2.6, new[]
        {
            ArmWithdrawL, ForeWithdrawL,
            Shape("Grimace", (0, 0), (0.4, 100), (2.0, 100), (2.6, 0)),
            Shape("BrowFurrow", (0, 0), (0.4, 85), (2.0, 85), (2.6, 0)),
            Shape("MouthOpen", (0, 0), (0.4, 20), (2.0, 20), (2.6, 0)),
            Shape("Smile", (0, 0), (2.6, 0)),
        }, Start, OpenEyes(0.3), Sound(0.4, "Moan"), CloseEyes(2.3), Finish(2.6)),
    };

    /// <summary>Writes every station timeline into <paramref name="folder"/>; returns how many.</summary>
    public static int Bake(string folder)
    {
        Directory.CreateDirectory(folder);
        var all = All();
        foreach (var (name, timeline) in all) File.WriteAllText(Path.Combine(folder, name + ".json"), JsonOut.Write(timeline));
        return all.Count;
    }

    /// <summary>
    /// Compares a fresh bake with the files in <paramref name="folder"/>, byte for byte; returns the differences (a file
    /// that differs, is missing, or is there without being baked). Empty when a re-bake would change nothing.
    /// </summary>
    public static List<string> Check(string folder)
    {
        var differences = new List<string>();
        var all = All();
        foreach (var (name, timeline) in all)
        {
            var path = Path.Combine(folder, name + ".json");
            if (!File.Exists(path)) { differences.Add(name + ".json is missing"); continue; }
            var baked = System.Text.Encoding.UTF8.GetBytes(JsonOut.Write(timeline));
            if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(baked)) differences.Add(name + ".json differs from its bake");
        }
        if (Directory.Exists(folder))
            foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
                if (!all.ContainsKey(Path.GetFileNameWithoutExtension(file))) differences.Add(Path.GetFileName(file) + " is not baked by the station timelines");
        return differences;
    }
}
