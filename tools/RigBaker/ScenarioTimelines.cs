using System.Text.Json;

using static Vantor.Tools.RigBaker.BonePaths;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// Writes the head-injury scenario's animation timelines under Rig/Timelines/Scenario and the index that names them
/// per scenario moment (Rig/ScenarioAnimations.json). Each moment has a default animation that shows the infant's
/// state in that phase (lists of body, face and medic timelines that the scene shuffles and chains), and one
/// animation per examination the medic performs on the infant in that phase (the probe's action), which repeats for
/// as long as the examination is shown. Every timeline of one animation lasts the same time and ends with the signal
/// that chains the next one, so the three parts move on together.
///
/// The infant's poses are built on the baked rest pose (and, in coma, on the slack pose of the comatose expression);
/// the medic's examinations reuse the baked gestures, so both follow the rig when it is baked again. Run after
/// <see cref="Timelines.Bake"/>.
/// </summary>
public static class ScenarioTimelines
{
    public const string FinishSignal = "OnFinishScenarioAnimationSignal";
    private const string Folder = "Scenario";


    /// <summary>Length of one beat of a default animation, and of one round of an examination.</summary>
    private const double Beat = 6.0, ExamBeat = 5.0;

    private static string _rig = "";

    private sealed record Marker(double T, string Method, string Arg = "");

    /// <summary>A bone's rotation (Euler degrees) per bone path.</summary>
    private sealed class Pose : Dictionary<string, double[]>
    {
        public double[] Of(string path) => TryGetValue(path, out var v) ? v : new double[3];

        public Pose With(Pose over)
        {
            var p = new Pose();
            foreach (var (k, v) in this) p[k] = v;
            foreach (var (k, v) in over) p[k] = v;
            return p;
        }
    }

    private static double[] V(double x, double y, double z) => new[] { x, y, z };
    private static readonly double[] Z = V(0, 0, 0);
    /// <summary>A drowsy infant's head rolled to its left, the right side of the head (and its swelling) turned up.</summary>
    private static readonly double[] Lolled = V(0, -22, 0);

    public static void Bake(string rigDir)
    {
        _rig = rigDir;
        foreach (var who in new[] { "Infant", "Medic" })
        {
            var dir = Path.Combine(rigDir, "Timelines", Folder, who);
            if (Directory.Exists(dir)) foreach (var f in Directory.GetFiles(dir, "*.json")) File.Delete(f);
            Directory.CreateDirectory(dir);
        }

        var rest = ReadPose("Infant/Pose_Rest", 0);
        // In coma the limbs lie as the comatose expression lets them fall; abnormal flexion starts and ends there.
        var slack = rest.With(ReadPose("Infant/Face_Comatose", 0));
        var flexion = ReadPose("Infant/Posture_Flexion", 1);

        // ---- the medic: a calm watch, and the examinations, each from a baked gesture
        var attend = MedicFrom("Medic_Idle", "Attend", Beat, 0);
        var console = MedicFrom("Medic_Calm_Stroke", "Console", Beat, 0.8);
        var call = MedicFrom("Medic_Sound_Speak", "CallByName", Beat, 1.0);
        var painTrap = MedicFrom("Medic_Pain_Trapezius", "PainStimulus", Beat, 0.6);
        var lookListen = MedicFrom("Medic_Sound_Speak", "LookListenFeel", ExamBeat, 0.4);
        var penlight = MedicFrom("Medic_Visual_Light", "Penlight", ExamBeat, 0.2);
        var palpate = MedicFrom("Medic_Calm_Stroke", "PalpateHead", ExamBeat, 0.3);
        var nailBed = MedicFrom("Medic_Pain_NailBed", "PressNailBed", ExamBeat, 0.5);
        var touch = MedicFrom("Medic_Touch", "FeelPulse", ExamBeat, 0.7);
        var handle = MedicFrom("Medic_Touch", "HandleLimbs", ExamBeat, 0.7);
        var painNail = MedicFrom("Medic_Pain_NailBed", "PainToLimb", ExamBeat, 0.5);

        // ---- arrival: irritable but consolable, eyes open and looking about, all four limbs moving
        var kick = Infant("Arrival_Kick", Beat, Limbs(rest, 1.0, Beat), Look(rest, 20));
        var fuss = Infant("Arrival_Fuss", Beat, Flail(rest));
        var content = Infant("Arrival_Face_Content", Beat, new List<JObj>
        {
            Shape("Smile", (0, 10), (2, 26), (4, 16), (6, 10)), Shape("MouthOpen", (0, 4), (2, 10), (4, 6), (6, 4)),
            Shape("Cry", (0, 0), (6, 0)), Shape("BrowFurrow", (0, 0), (6, 0)), Shape("Grimace", (0, 0), (6, 0)),
        }, markers: new[] { new Marker(0.2, "OnLookAtCameraSignal"), new Marker(3.8, "OnLookAheadSignal") });
        var fussFace = Infant("Arrival_Face_Fuss", Beat, new List<JObj>
        {
            Shape("Cry", (0, 0), (0.5, 90), (2.6, 95), (3.6, 20), (4.6, 0), (6, 0)), Shape("MouthOpen", (0, 4), (0.5, 75), (2.6, 85), (3.6, 15), (4.6, 4), (6, 4)),
            Shape("BrowFurrow", (0, 0), (0.5, 80), (3.0, 70), (4.2, 0), (6, 0)), Shape("Grimace", (0, 0), (0.5, 35), (3.0, 30), (4.2, 0), (6, 0)),
            Shape("Smile", (0, 0), (4.2, 0), (5.4, 16), (6, 10)),
        }, markers: new[] { new Marker(0.4, "TriggerRandomSound", "CryConsolable"), new Marker(0.4, "OnLookAheadSignal"), new Marker(4.8, "OnLookAtCameraSignal") });

        // ---- deterioration: drowsy, eyes closed, opening only to a voice with a downward gaze; little movement, the
        // left arm less than the right
        var drowsy = Infant("Drowsy_Still", Beat, new List<JObj>
        {
            Rot(rest, Head, (0, Lolled), (3, V(1, -18, 1)), (6, Lolled)), Rot(rest, Arm("R"), (0, Z), (3, V(-6, 0, -4)), (6, Z)),
            Rot(rest, Arm("L"), (0, Z), (6, Z)), Rot(rest, Fore("L"), (0, Z), (6, Z)), Rot(rest, Thigh("R"), (0, Z), (3, V(-5, 0, 2)), (6, Z)),
        });
        var stir = Infant("Drowsy_Stir", Beat, new List<JObj>
        {
            Rot(rest, Head, (0, Lolled), (1.5, Lolled), (2.6, V(3, -32, 0)), (4.2, Lolled), (6, Lolled)),
            Rot(rest, Arm("R"), (0, Z), (1.5, Z), (2.6, V(-18, 0, -12)), (4.2, Z), (6, Z)), Rot(rest, Fore("R"), (0, Z), (1.5, Z), (2.6, V(-15, 0, 0)), (4.2, Z), (6, Z)),
            Rot(rest, Arm("L"), (0, Z), (1.5, Z), (2.6, V(-4, 0, 3)), (4.2, Z), (6, Z)), Rot(rest, Fore("L"), (0, Z), (6, Z)),
            Rot(rest, Thigh("L"), (0, Z), (1.6, Z), (2.8, V(-12, 0, -3)), (4.4, Z), (6, Z)), Rot(rest, Thigh("R"), (0, Z), (1.6, Z), (2.8, V(-12, 0, 3)), (4.4, Z), (6, Z)),
            Rot(rest, Shin("L"), (0, Z), (1.6, Z), (2.8, V(-15, 0, 0)), (4.4, Z), (6, Z)), Rot(rest, Shin("R"), (0, Z), (1.6, Z), (2.8, V(-15, 0, 0)), (4.4, Z), (6, Z)),
        });
        var drowsyFace = Infant("Drowsy_Face", Beat, DrowsyShapes(), markers: new[] { new Marker(0, "OnEyelidsCloseSignal"), new Marker(0, "OnLookAheadSignal") });
        var rouse = Infant("Drowsy_Rouse", Beat, new List<JObj>
        {
            Shape("Cry", (0, 0), (2.0, 45), (3.4, 45), (4.2, 0), (6, 0)), Shape("MouthOpen", (0, 8), (2.0, 40), (3.4, 38), (4.2, 8), (6, 8)),
            Shape("BrowFurrow", (0, 28), (2.0, 70), (3.4, 65), (4.4, 28), (6, 28)), Shape("Grimace", (0, 0), (6, 0)), Shape("Smile", (0, 0), (6, 0)),
        }, markers: new[]
        {
            new Marker(1.2, "OnSunsettingGazeSignal"), new Marker(1.2, "OnEyelidsOpenSignal"), new Marker(2.0, "TriggerRandomSound", "Fuss"),
            new Marker(4.6, "OnEyelidsCloseSignal"), new Marker(4.8, "OnLookAheadSignal"),
        });

        // ---- signs of herniation: unresponsive but to pain, slack, breathing irregular (a sign of the moment), the
        // arms flexing abnormally and the legs extending
        var still = Infant("Herniation_Still", Beat, new List<JObj>());
        var posturing = Infant("Herniation_Posturing", Beat, Posturing(slack, flexion, Beat));
        var slackFace = Infant("Herniation_Face", Beat, SlackShapes(), markers: new[] { new Marker(0, "OnEyelidsCloseSignal"), new Marker(0, "OnLookAheadSignal") });
        var painFace = Infant("Herniation_Face_Pain", Beat, PainShapes(), markers: new[] { new Marker(1.2, "TriggerRandomSound", "Moan") });

        // ---- the examinations' infant parts
        var calmStill = Infant("Exam_Calm_Still", ExamBeat, new List<JObj> { Rot(rest, Head, (0, Z), (ExamBeat, Z)), Rot(rest, Arm("R"), (0, Z), (2.5, V(-4, 0, -3)), (ExamBeat, Z)) });
        var headTurned = Infant("Exam_Head_Turned", ExamBeat, new List<JObj> { Rot(rest, Head, (0, Z), (0.8, V(0, -42, -6)), (4.2, V(0, -42, -6)), (ExamBeat, Z)) });
        var allLimbs = Infant("Exam_All_Limbs", ExamBeat, Limbs(rest, 1.1, ExamBeat));
        var drowsyStill = Infant("Exam_Drowsy_Still", ExamBeat, new List<JObj> { Rot(rest, Head, (0, Lolled), (ExamBeat, Lolled)), Rot(rest, Arm("L"), (0, Z), (ExamBeat, Z)) });
        // For the pupils the medic turns the drowsy head to face up.
        var drowsyFaceUp = Infant("Exam_Drowsy_Face_Up", ExamBeat, new List<JObj> { Rot(rest, Head, (0, Z), (ExamBeat, Z)), Rot(rest, Arm("L"), (0, Z), (ExamBeat, Z)) });
        var slackStill = Infant("Exam_Slack_Still", ExamBeat, new List<JObj>());
        var flexToPain = Infant("Exam_Flexion_To_Pain", ExamBeat, Posturing(slack, flexion, ExamBeat));
        var crying = Infant("Exam_Face_Crying", ExamBeat, new List<JObj>
        {
            Shape("Cry", (0, 40), (1.5, 70), (3.0, 55), (ExamBeat, 40)), Shape("MouthOpen", (0, 55), (1.5, 80), (3.0, 65), (ExamBeat, 55)),
            Shape("BrowFurrow", (0, 50), (ExamBeat, 50)), Shape("Grimace", (0, 10), (ExamBeat, 10)), Shape("Smile", (0, 0), (ExamBeat, 0)),
        }, markers: new[] { new Marker(0, "OnLookAheadSignal") });
        var calmFace = Infant("Exam_Face_Calm", ExamBeat, new List<JObj>
        {
            Shape("Smile", (0, 8), (2.5, 14), (ExamBeat, 8)), Shape("MouthOpen", (0, 4), (ExamBeat, 4)), Shape("Cry", (0, 0), (ExamBeat, 0)),
            Shape("BrowFurrow", (0, 0), (ExamBeat, 0)), Shape("Grimace", (0, 0), (ExamBeat, 0)),
        }, markers: new[] { new Marker(0, "OnLookAtCameraSignal") });
        var drowsyExamFace = Infant("Exam_Face_Drowsy", ExamBeat, DrowsyShapes(), markers: new[] { new Marker(0, "OnEyelidsCloseSignal") });
        var slackExamFace = Infant("Exam_Face_Slack", ExamBeat, SlackShapes(), markers: new[] { new Marker(0, "OnEyelidsCloseSignal") });
        var painExamFace = Infant("Exam_Face_Pain", ExamBeat, PainShapes(), markers: new[] { new Marker(1.0, "TriggerRandomSound", "Moan") });
        // The pupils in the light, seen square on from the face camera: the eyes look straight up (turned to a camera
        // below their line the pupil would slip under the lower lid and catch the light's glare), the light on while
        // the medic's penlight sweeps across the face. A drowsy infant's eyes are held open for it; in coma the medic
        // opens the lids and holds them open for as long as the examination lasts (the scenario closes them again
        // when it ends, in the phases whose eyes are closed).
        Marker[] Light(double on, double off) => new[] { new Marker(on, "OnPupilLightSignal"), new Marker(off, "OnPupilLightOffSignal") };
        var pupilsAwake = Infant("Exam_Pupils_Awake", ExamBeat, CalmShapes(), markers: new[] { new Marker(0, "OnLookAheadSignal") }.Concat(Light(1.4, 2.9)));
        var pupilsDrowsy = Infant("Exam_Pupils_Drowsy", ExamBeat, DrowsyShapes(), markers: new[] { new Marker(0, "OnEyelidsOpenSignal"), new Marker(0, "OnLookAheadSignal") }.Concat(Light(1.4, 2.9)));
        // In coma the head lies turned; for the pupils the medic holds it facing up.
        var headUp = Infant("Exam_Slack_Head_Up", ExamBeat, new List<JObj> { RotAbs(Head, (0, V(-4, 2, 0)), (ExamBeat, V(-4, 2, 0))) });
        var pupilsComa = Infant("Exam_Pupils_Coma", ExamBeat, SlackShapes(),
            markers: new[] { new Marker(0.4, "OnEyelidsOpenSignal"), new Marker(0.4, "OnLookAheadSignal") }.Concat(Light(1.4, 2.9)));

        // ---- the moments
        var moments = new List<JObj>
        {
            Moment(0, Default("Arrival", new[] { kick, fuss }, new[] { content, fussFace }, new[] { attend, console }),
                Exam("airway", calmStill, crying, lookListen), Exam("pupils", calmStill, pupilsAwake, penlight), Exam("fontanelle", calmStill, calmFace, palpate),
                Exam("head", headTurned, calmFace, palpate), Exam("caprefill", calmStill, calmFace, nailBed), Exam("extremities", allLimbs, calmFace, handle),
                Exam("vitals", calmStill, calmFace, touch)),
            Moment(1, Default("Deterioration", new[] { drowsy, stir }, new[] { drowsyFace, rouse }, new[] { attend, call }),
                Exam("airway", drowsyStill, drowsyExamFace, lookListen), Exam("pupils", drowsyFaceUp, pupilsDrowsy, penlight),
                Exam("fontanelle", drowsyStill, drowsyExamFace, palpate), Exam("vitals", drowsyStill, drowsyExamFace, touch)),
            Moment(2, Default("Herniation", new[] { still, posturing }, new[] { slackFace, painFace }, new[] { attend, painTrap }),
                Exam("airway", slackStill, slackExamFace, lookListen), Exam("pupils", headUp, pupilsComa, penlight),
                Exam("vitals", slackStill, slackExamFace, touch), Exam("extremities", flexToPain, painExamFace, painNail)),
        };
        File.WriteAllText(Path.Combine(rigDir, "ScenarioAnimations.json"), JsonOut.Write(new JObj { ["moments"] = moments }));
    }

    // ---- moments and animations

    private static JObj Moment(int index, params JObj[] animations) => new() { ["index"] = index, ["animations"] = animations.ToList() };

    private static JObj Default(string id, string[] body, string[] face, string[] medic) => Animation(id, true, body, face, medic);

    private static JObj Exam(string id, string body, string face, string medic) => Animation(id, false, new[] { body }, new[] { face }, new[] { medic });

    private static JObj Animation(string id, bool isBase, string[] body, string[] face, string[] medic)
    {
        // The parts chain on the signal at their common end: they must last the same.
        var durations = body.Concat(face).Concat(medic).Select(DurationOf).Distinct().ToList();
        if (durations.Count != 1) throw new InvalidOperationException("scenario animation " + id + " mixes timelines of " + string.Join(", ", durations) + " s");
        return new JObj
        {
            ["id"] = id, ["base"] = isBase, ["autoTriggerNext"] = true,
            ["patientBody"] = body.ToList(), ["patientFace"] = face.ToList(), ["medicBody"] = medic.ToList(),
        };
    }

    private static readonly Dictionary<string, double> Durations = new();

    private static double DurationOf(string path) => Durations[path];

    // ---- writing

    private static string Write(string who, string name, double duration, List<JObj> tracks, IEnumerable<Marker>? markers)
    {
        var all = (markers ?? Array.Empty<Marker>()).Append(new Marker(duration, FinishSignal)).OrderBy(m => m.T).ToList();
        if (all.Any(m => m.T < 0 || m.T > duration)) throw new InvalidOperationException(name + ": a marker lies outside the timeline");
        var d = new JObj
        {
            ["duration"] = duration, ["wrapMode"] = "Loop", ["tracks"] = tracks,
            ["markers"] = all.Select(m => new JObj { ["time"] = m.T, ["method"] = m.Method, ["arg"] = m.Arg }).ToList(),
        };
        File.WriteAllText(Path.Combine(_rig, "Timelines", Folder, who, name + ".json"), JsonOut.Write(d));
        var path = $"Rig/Timelines/{Folder}/{who}/{name}";
        Durations[path] = duration;
        return path;
    }

    private static string Infant(string name, double duration, List<JObj> tracks, List<JObj>? more = null, IEnumerable<Marker>? markers = null)
    {
        if (more is not null) tracks.AddRange(more);
        return Write("Infant", name, duration, tracks, markers);
    }

    /// <summary>A baked medic gesture played from <paramref name="delay"/> seconds into a timeline of <paramref name="duration"/> seconds, the medic at rest before and after.</summary>
    private static string MedicFrom(string gesture, string name, double duration, double delay)
    {
        var source = Read("Medic/" + gesture);
        var tracks = new List<JObj>();
        foreach (var track in source.GetProperty("tracks").EnumerateArray())
        {
            var keys = track.GetProperty("keys").EnumerateArray().ToList();
            var shifted = new List<JObj>();
            if (delay > 0) shifted.Add(Key(0, Numbers(keys[0].GetProperty("v"))));
            var end = 0.0;
            foreach (var k in keys)
            {
                var t = Math.Round(k.GetProperty("t").GetDouble() + delay, 3);
                end = t;
                shifted.Add(Key(t, Numbers(k.GetProperty("v")), k.TryGetProperty("ease", out var e) ? e.GetString() ?? "smooth" : "smooth"));
            }
            if (end > duration) throw new InvalidOperationException(gesture + " does not fit in " + duration + " s after " + delay + " s");
            var o = new JObj { ["path"] = track.GetProperty("path").GetString()!, ["property"] = track.GetProperty("property").GetString()! };
            if (track.TryGetProperty("shape", out var shape)) o["shape"] = shape.GetString()!;
            o["keys"] = shifted;
            tracks.Add(o);
        }
        return Write("Medic", name, duration, tracks, null);
    }

    private static JObj Key(double t, double[] v, string ease = "smooth") => new() { ["t"] = t, ["v"] = v, ["ease"] = ease };

    private static JsonElement Read(string timeline)
    {
        var file = Path.Combine(_rig, "Timelines", timeline + ".json");
        if (!File.Exists(file)) throw new FileNotFoundException("the scenario's timelines build on " + file + ", which the rig bake did not write");
        return JsonDocument.Parse(File.ReadAllText(file)).RootElement.Clone();
    }

    /// <summary>Each rotation track's value at its key <paramref name="key"/> (the last key when there are fewer).</summary>
    private static Pose ReadPose(string timeline, int key)
    {
        var pose = new Pose();
        foreach (var track in Read(timeline).GetProperty("tracks").EnumerateArray())
        {
            if (track.GetProperty("property").GetString() != "localRotation") continue;
            var keys = track.GetProperty("keys").EnumerateArray().ToList();
            pose[track.GetProperty("path").GetString()!] = Numbers(keys[Math.Min(key, keys.Count - 1)].GetProperty("v"));
        }
        return pose;
    }

    private static double[] Numbers(JsonElement v) => v.EnumerateArray().Select(x => x.GetDouble()).ToArray();

    // ---- tracks

    private static double[] Add(double[] a, double[] b) => new[] { Math.Round(a[0] + b[0], 2), Math.Round(a[1] + b[1], 2), Math.Round(a[2] + b[2], 2) };

    /// <summary>Rotation keys of a bone as offsets from the base pose.</summary>
    private static JObj Rot(Pose basis, string path, params (double T, double[] D)[] keys) =>
        new() { ["path"] = path, ["property"] = "localRotation", ["keys"] = keys.Select(k => Key(k.T, Add(basis.Of(path), k.D))).ToList() };

    /// <summary>Rotation keys of a bone as whole rotations.</summary>
    private static JObj RotAbs(string path, params (double T, double[] V)[] keys) =>
        new() { ["path"] = path, ["property"] = "localRotation", ["keys"] = keys.Select(k => Key(k.T, k.V)).ToList() };

    private static JObj Shape(string name, params (double T, double W)[] keys) =>
        new() { ["path"] = HeadMesh, ["property"] = "blendShape", ["shape"] = name, ["keys"] = keys.Select(k => Key(k.T, new[] { k.W }, "smooth")).ToList() };

    private static List<JObj> CalmShapes() => new()
    {
        Shape("Smile", (0, 8), (2.5, 14), (ExamBeat, 8)), Shape("MouthOpen", (0, 4), (ExamBeat, 4)), Shape("Cry", (0, 0), (ExamBeat, 0)),
        Shape("BrowFurrow", (0, 0), (ExamBeat, 0)), Shape("Grimace", (0, 0), (ExamBeat, 0)),
    };

    private static List<JObj> DrowsyShapes() => new()
    {
        Shape("BrowFurrow", (0, 28), (3, 36), (6, 28)), Shape("MouthOpen", (0, 8), (6, 8)), Shape("Cry", (0, 0), (6, 0)), Shape("Grimace", (0, 0), (6, 0)), Shape("Smile", (0, 0), (6, 0)),
    };

    private static List<JObj> SlackShapes() => new()
    {
        Shape("MouthOpen", (0, 36), (6, 36)), Shape("Cry", (0, 0), (6, 0)), Shape("BrowFurrow", (0, 0), (6, 0)), Shape("Grimace", (0, 0), (6, 0)), Shape("Smile", (0, 0), (6, 0)),
    };

    private static List<JObj> PainShapes() => new()
    {
        Shape("Grimace", (0, 0), (1.0, 45), (3.8, 40), (5.0, 0), (6, 0)), Shape("Cry", (0, 0), (1.2, 30), (3.8, 30), (5.0, 0), (6, 0)),
        Shape("MouthOpen", (0, 36), (1.0, 46), (3.8, 44), (5.0, 36), (6, 36)), Shape("BrowFurrow", (0, 0), (1.0, 50), (3.8, 45), (5.0, 0), (6, 0)), Shape("Smile", (0, 0), (6, 0)),
    };

    /// <summary>All four limbs moving, each on its own rhythm (an awake infant on its back), over <paramref name="duration"/> seconds.</summary>
    private static List<JObj> Limbs(Pose rest, double a, double duration)
    {
        var tracks = new List<JObj>();
        var k = duration / 6;
        foreach (var (s, sg, off) in new[] { ("L", -1.0, 0.0), ("R", 1.0, 0.5) })
        {
            double T(double t) => Math.Round((t + off) * k, 2);
            var end = duration;
            tracks.Add(Rot(rest, Arm(s), (0, Z), (T(1.0), V(-30 * a, 0, -18 * a * sg)), (T(2.2), V(-4 * a, 0, 5 * a * sg)), (T(3.4), V(-26 * a, 0, -14 * a * sg)), (T(4.6), Z), (end, Z)));
            tracks.Add(Rot(rest, Fore(s), (0, Z), (T(1.0), V(-22 * a, 0, 0)), (T(2.2), V(18 * a, 0, 0)), (T(3.4), V(-20 * a, 0, 0)), (T(4.6), Z), (end, Z)));
            tracks.Add(Rot(rest, Hand(s), (0, Z), (T(1.0), V(15 * a, 0, 0)), (T(3.4), V(-10 * a, 0, 0)), (T(4.6), Z), (end, Z)));
            tracks.Add(Rot(rest, Thigh(s), (0, Z), (T(0.8), V(-26 * a, 0, 6 * a * sg)), (T(1.8), V(6 * a, 0, 0)), (T(2.8), V(-24 * a, 0, 6 * a * sg)), (T(3.8), V(4 * a, 0, 0)), (T(4.8), Z), (end, Z)));
            tracks.Add(Rot(rest, Shin(s), (0, Z), (T(0.8), V(-34 * a, 0, 0)), (T(1.8), V(12 * a, 0, 0)), (T(2.8), V(-32 * a, 0, 0)), (T(3.8), V(10 * a, 0, 0)), (T(4.8), Z), (end, Z)));
            tracks.Add(Rot(rest, Foot(s), (0, Z), (T(0.8), V(14 * a, 0, 0)), (T(2.8), V(-10 * a, 0, 0)), (T(4.8), Z), (end, Z)));
        }
        return tracks;
    }

    /// <summary>Looking about: the head turns one way and the other.</summary>
    private static List<JObj> Look(Pose rest, double yaw) => new()
    {
        Rot(rest, Head, (0, Z), (1.5, V(0, -yaw, 0)), (3.0, Z), (4.5, V(-2, yaw, 0)), (6, Z)),
    };

    /// <summary>A bout of crying: arms and legs thrashing for three seconds, then settling to stillness.</summary>
    private static List<JObj> Flail(Pose rest)
    {
        var tracks = new List<JObj>();
        foreach (var (s, sg, off) in new[] { ("L", -1.0, 0.0), ("R", 1.0, 0.15) })
        {
            double T(double t) => Math.Round(t + off, 2);
            tracks.Add(Rot(rest, Arm(s), (0, Z), (T(0.5), V(-45, 0, -25 * sg)), (T(1.1), V(-10, 0, 15 * sg)), (T(1.7), V(-45, 0, -25 * sg)), (T(2.3), V(-10, 0, 15 * sg)), (T(3.2), V(-20, 0, -8 * sg)), (4.6, Z), (6, Z)));
            tracks.Add(Rot(rest, Fore(s), (0, Z), (T(0.5), V(-30, 0, 0)), (T(1.1), V(20, 0, 0)), (T(1.7), V(-30, 0, 0)), (T(2.3), V(20, 0, 0)), (4.6, Z), (6, Z)));
            tracks.Add(Rot(rest, Thigh(s), (0, Z), (T(0.4), V(-30, 0, 0)), (T(1.0), V(15, 0, 0)), (T(1.6), V(-30, 0, 0)), (T(2.2), V(15, 0, 0)), (T(3.0), V(-18, 0, 0)), (4.6, Z), (6, Z)));
            tracks.Add(Rot(rest, Shin(s), (0, Z), (T(0.4), V(-40, 0, 0)), (T(1.0), V(15, 0, 0)), (T(1.6), V(-40, 0, 0)), (T(2.2), V(15, 0, 0)), (4.6, Z), (6, Z)));
        }
        tracks.Add(Rot(rest, Head, (0, Z), (0.8, V(8, -14, 0)), (1.6, V(8, 16, 0)), (2.4, V(8, -12, 0)), (3.4, V(2, 6, 0)), (4.6, Z), (6, Z)));
        tracks.Add(Rot(rest, Chest, (0, Z), (1.0, V(6, 0, 3)), (2.0, V(6, 0, -3)), (3.0, V(3, 0, 1)), (4.6, Z), (6, Z)));
        return tracks;
    }

    /// <summary>Abnormal flexion from the slack pose: the arms flex onto the chest, the legs extend, then fall slack again.</summary>
    private static List<JObj> Posturing(Pose slack, Pose flexion, double duration)
    {
        var tracks = new List<JObj>();
        var paths = flexion.Keys.OrderBy(k => k, StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var from = slack.Of(path);
            var to = flexion.Of(path);
            tracks.Add(RotAbs(path, (0, from), (0.9, to), (duration - 1.6, to), (duration - 0.3, from), (duration, from)));
        }
        return tracks;
    }
}
