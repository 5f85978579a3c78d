using static Vantor.Tools.RigBaker.BonePaths;

namespace Vantor.Tools.RigBaker;

/// <summary>
/// Writes the rig's authored content under Rig/: every timeline (rest poses, breathing, facial expressions, idle
/// collections, spontaneous motions, the reaction library, the medic's gestures), the library asset that names them
/// (collections, playlists, sound groups, layouts), the materials and the texture recipes. Rotations are Euler
/// degrees (pitch X, yaw Y, roll Z) added to the rest pose of the bone; keys ease smoothly.
/// </summary>
public static class Timelines
{
    private static string _out = "";


    private static Num[] V(Num x, Num y, Num z) => new[] { x, y, z };
    private static readonly Num[] Z0 = V(0, 0, 0);

    private static readonly List<(string Path, Num[] Rot)> Rest = new()
    {
        ("Hips", V(0, 0, 0)), ("Hips/Spine", V(0, 0, 0)), (Chest, V(0, 0, 0)), (Neck, V(0, 0, 0)), (Head, V(-4, 12, 0)),
        // The near (right) hand rests by the shoulder, clear of the face; the far one is where the medic's gestures find it.
        (Arm("L"), V(-20, 0, -55)), (Fore("L"), V(-75, 0, 0)), (Hand("L"), V(0, 0, -10)), (Arm("R"), V(-12, 0, 55)), (Fore("R"), V(-58, 0, 0)), (Hand("R"), V(0, 0, 10)),
        (Thigh("L"), V(-45, 0, -28)), (Shin("L"), V(70, 0, 0)), (Foot("L"), V(-25, 0, 0)), (Thigh("R"), V(-45, 0, 28)), (Shin("R"), V(70, 0, 0)), (Foot("R"), V(-25, 0, 0)),
    };

    // The medic's arms hang at the sides, clear of the infant and the table.
    private static readonly List<(string Path, Num[] Rot)> MedicRest = new()
    {
        ("Hips", V(0, 0, 0)), ("Hips/Spine", V(18, 0, 0)), (Chest, V(14, 0, 0)), (Neck, V(10, 0, 0)), (Head, V(22, 0, 0)),
        (Arm("L"), V(-14, 0, -6)), (Fore("L"), V(-22, 0, 0)), (Hand("L"), V(10, 0, 0)), (Arm("R"), V(-14, 0, 6)), (Fore("R"), V(-22, 0, 0)), (Hand("R"), V(10, 0, 0)),
        (Thigh("L"), V(0, 0, -3)), (Shin("L"), V(0, 0, 0)), (Foot("L"), V(0, 0, 0)), (Thigh("R"), V(0, 0, 3)), (Shin("R"), V(0, 0, 0)), (Foot("R"), V(0, 0, 0)),
    };

    private static Num[] Add(Num[] a, Num[] b) => new[] { (a[0] + b[0]).Round(2), (a[1] + b[1]).Round(2), (a[2] + b[2]).Round(2) };

    private static JObj Rot(string path, IEnumerable<(Num T, Num[] D)> keys, List<(string Path, Num[] Rot)>? rest = null)
    {
        var r = (rest ?? Rest).FirstOrDefault(x => x.Path == path).Rot ?? Z0;
        return new JObj { ["path"] = path, ["property"] = "localRotation", ["keys"] = keys.Select(k => new JObj { ["t"] = k.T, ["v"] = Add(r, k.D), ["ease"] = "smooth" }).ToList() };
    }

    private static JObj Shape(string name, IEnumerable<(Num T, Num W)> keys) =>
        new() { ["path"] = HeadMesh, ["property"] = "blendShape", ["shape"] = name, ["keys"] = keys.Select(k => new JObj { ["t"] = k.T, ["v"] = new[] { k.W } }).ToList() };

    private static JObj Scale(string path, IEnumerable<(Num T, Num[] S)> keys) =>
        new() { ["path"] = path, ["property"] = "localScale", ["keys"] = keys.Select(k => new JObj { ["t"] = k.T, ["v"] = k.S }).ToList() };

    private static string Mk(string name, Num duration, string wrap, List<JObj> tracks, IEnumerable<(Num T, string Method, string Arg)>? markers = null, string who = "Infant")
    {
        var d = new JObj
        {
            ["duration"] = duration, ["wrapMode"] = wrap, ["tracks"] = tracks,
            ["markers"] = (markers ?? Array.Empty<(Num, string, string)>()).Select(m => new JObj { ["time"] = m.T, ["method"] = m.Method, ["arg"] = m.Arg }).ToList(),
        };
        File.WriteAllText(Path.Combine(_out, "Timelines", who, name + ".json"), JsonOut.Write(d));
        return $"Rig/Timelines/{who}/{name}";
    }

    private static (Num, Num[])[] K(params (Num T, Num[] D)[] keys) => keys.Select(k => (k.T, k.D)).ToArray();
    private static (Num, Num)[] W(params (Num T, Num W)[] keys) => keys;

    private static readonly (Num, string, string)[] Ss = { (0, "HandleOnStimuliStart", "") };
    private static (Num, string, string)[] Fin(Num d) => new[] { (d, "HandleOnStimuliFinish", "") };
    private static (Num, string, string)[] Marks(params IEnumerable<(Num, string, string)>[] parts) => parts.SelectMany(p => p).ToArray();

    public static void Bake(string outDir)
    {
        _out = outDir;
        Directory.CreateDirectory(Path.Combine(outDir, "Timelines", "Infant"));
        Directory.CreateDirectory(Path.Combine(outDir, "Timelines", "Medic"));

        // ---- rest poses
        Mk("Pose_Rest", 1, "Hold", Rest.Select(p => Rot(p.Path, K((0, Z0)))).ToList());
        Mk("Medic_Pose_Rest", 1, "Hold", MedicRest.Select(p => Rot(p.Path, K((0, Z0)), MedicRest)).ToList(), who: "Medic");

        // ---- breathing: shallow moves the chest more than the belly, a normal infant's breath is mostly the
        // belly, a deep one both and the neck
        var breath = new Dictionary<string, string>();
        foreach (var (k, cz, bz, cx) in new (string, Num, Num, Num)[] { ("Shallow", 1.035, 1.015, 1.01), ("Normal", 1.06, 1.09, 1.02), ("Deep", 1.13, 1.18, 1.055) })
        {
            var one = V(1, 1, 1);
            var tr = new List<JObj>
            {
                Scale("Hips/Spine/Chest/ChestMesh", new (Num, Num[])[] { (0, one), (0.8, V(cx, 1.0, cz)), (1.0, V(cx, 1.0, cz)), (1.8, one), (2.0, one) }),
                Scale("Hips/Spine/BellyMesh", new (Num, Num[])[] { (0, one), (0.8, V(cx, 1.01, bz)), (1.0, V(cx, 1.01, bz)), (1.8, one), (2.0, one) }),
            };
            if (k == "Deep") tr.Add(Rot(Neck, K((0, Z0), (0.8, V(6, 0, 0)), (1.0, V(6, 0, 0)), (1.8, Z0))));
            breath[k] = Mk("Breath_" + k, 2.0, "Loop", tr, new (Num, string, string)[]
            {
                (0, "HandleOnRespirationInStartSignal", ""), (0.8, "HandleOnRespirationInHoldSignal", ""),
                (1.0, "HandleOnRespirationOutStartSignal", ""), (1.8, "HandleOnRespirationOutHoldSignal", ""),
            });
        }

        // ---- facial expressions per state of mind
        var faceTables = new (string State, (string Shape, (Num, Num)[] Keys)[] Tracks)[]
        {
            ("Happy", new[] { ("Smile", W((0, 60), (2, 78), (4, 60))), ("MouthOpen", W((0, 12), (2, 25), (4, 12))) }),
            ("Calm", new[] { ("Smile", W((0, 12), (3, 20), (6, 12))), ("MouthOpen", W((0, 3), (3, 6), (6, 3))) }),
            ("Agitated", new[] { ("Cry", W((0, 80), (1.2, 100), (2.4, 85), (3.6, 100), (4.8, 80))), ("MouthOpen", W((0, 65), (1.2, 95), (2.4, 70), (3.6, 95), (4.8, 65))),
                ("BrowFurrow", W((0, 85), (4.8, 85))), ("Grimace", W((0, 35), (2.4, 50), (4.8, 35))) }),
            // stupor: lips closed, a troubled brow that comes and goes; coma: the jaw hangs slack and nothing moves
            ("Stupor", new[] { ("MouthOpen", W((0, 8), (5, 12), (10, 8))), ("BrowFurrow", W((0, 30), (5, 40), (10, 30))) }),
            ("Comatose", new[] { ("MouthOpen", W((0, 36), (10, 36))) }),
        };
        string[] all = { "MouthOpen", "Cry", "BrowFurrow", "Grimace", "Smile" };
        var faces = new Dictionary<string, string>();
        foreach (var (st, table) in faceTables)
        {
            var dur = table.Select(t => t.Keys[^1].Item1).Aggregate((a, b) => a.V >= b.V ? a : b);
            var tracks = all.Select(s => Shape(s, table.FirstOrDefault(t => t.Shape == s).Keys ?? W((0, 0), (dur, 0)))).ToList();
            if (st == "Comatose")
            {
                // No tone: the arms fall open onto the blanket, the legs straighten and roll out, the head lolls to
                // the side. It rides on the expression so it replaces the idle body (a layer above) for as long as coma lasts.
                var limp = new (string, Num[])[]
                {
                    (Arm("L"), V(20, 0, 25)), (Arm("R"), V(20, 0, -25)), (Fore("L"), V(62, 0, 0)), (Fore("R"), V(62, 0, 0)), (Hand("L"), V(25, 0, 0)), (Hand("R"), V(25, 0, 0)),
                    (Thigh("L"), V(35, 0, -6)), (Thigh("R"), V(35, 0, 6)), (Shin("L"), V(-55, 0, 0)), (Shin("R"), V(-55, 0, 0)), (Foot("L"), V(12, 0, 0)), (Foot("R"), V(12, 0, 0)),
                    (Head, V(2, 20, 6)),
                };
                tracks.AddRange(limp.Select(l => Rot(l.Item1, K((0, l.Item2), (dur, l.Item2)))));
            }
            faces[st] = Mk("Face_" + st, dur, "Loop", tracks);
        }

        // ---- idle body / face
        var idleBody = new List<string>();
        var idle = new (Num Hy, Num Hz, Num Ch, Num Ar)[] { (4, 2, 2, 5), (-3, -2, 1.5, -4), (6, 0, 3, 3) };
        for (var i = 0; i < idle.Length; i++)
        {
            var (hy, hz, ch, ar) = idle[i];
            idleBody.Add(Mk($"IdleBody_{i + 1}", 8, "Loop", new List<JObj>
            {
                Rot(Head, K((0, Z0), (4, V(1, hy, hz)), (8, Z0))), Rot(Chest, K((0, Z0), (4, V(ch, 0, 0)), (8, Z0))),
                Rot(Fore("L"), K((0, Z0), (4, V(ar, 0, 0)), (8, Z0))), Rot(Fore("R"), K((0, Z0), (4, V(-ar, 0, 0)), (8, Z0))),
            }));
        }
        var idleCalm = new List<string>();
        var calm = new (Num Sm, Num Mo)[] { (25, 4), (8, 10) };
        for (var i = 0; i < calm.Length; i++)
            idleCalm.Add(Mk($"IdleFace_Calm_{i + 1}", 4, "None", new List<JObj> { Shape("Smile", W((0, 12), (2, calm[i].Sm), (4, 12))), Shape("MouthOpen", W((0, 3), (2, calm[i].Mo), (4, 3))) },
                new (Num, string, string)[] { (4, "TriggerEvent", "OnFaceIdleFinish"), (4, "HandleOnIdleFaceFinish", "") }));
        var idleAgitated = new List<string>();
        var agit = new (Num Cr, Num Mo)[] { (100, 95), (85, 75) };
        for (var i = 0; i < agit.Length; i++)
            idleAgitated.Add(Mk($"IdleFace_Agitated_{i + 1}", 3, "None", new List<JObj>
                {
                    Shape("Cry", W((0, 80), (1.5, agit[i].Cr), (3, 80))), Shape("MouthOpen", W((0, 65), (1.5, agit[i].Mo), (3, 65))), Shape("BrowFurrow", W((0, 85), (3, 85))),
                },
                new (Num, string, string)[] { (3, "TriggerEvent", "OnFaceIdleFinish"), (3, "HandleOnIdleFaceFinish", "") }));

        // ---- spontaneous motions per zone and state of mind
        var zones = new (string Zone, int Value)[] { ("LeftArm", 8), ("RightArm", 32), ("LeftLeg", 128), ("RightLeg", 512), ("Head", 2) };
        var amp = new (string State, Num A, Num Dur)[] { ("Happy", 1.0, 2.4), ("Calm", 0.5, 3.2), ("Agitated", 1.6, 1.4), ("Stupor", 0.2, 4.0) };
        var pauses = new Dictionary<string, (Num, Num, Num)> { ["Happy"] = (0.3, 0.2, 0.8), ["Calm"] = (0.8, 0.4, 2.0), ["Agitated"] = (0.1, 0.05, 0.2), ["Stupor"] = (2.0, 1.0, 5.0) };
        string[] states = { "Happy", "Calm", "Agitated", "Stupor", "Comatose" };
        var playlists = new List<JObj>();
        foreach (var (st, a, dur) in amp)
            foreach (var (zone, val) in zones)
            {
                var entries = new List<JObj>();
                for (var v = 0; v < 2; v++)
                {
                    var d = (dur * ((Num)1 + (Num)0.2 * v)).Round(2);
                    var p = Mk($"Motion_{zone}_{st}_{v + 1}", d, "None", ZoneTracks(zone, a, d, v),
                        new (Num, string, string)[] { (0, "HandleSpontaneousMotionStart", val.ToString()), (d / 2, "HandleOnSpontaneousMotionMidPoint", val.ToString()), (d, "HandleOnSpontaneousMotionFinish", val.ToString()) });
                    var pause = pauses[st];
                    entries.Add(new JObj { ["timeline"] = p, ["frequency"] = (Num)(v == 0 ? 2 : 1), ["start"] = pause.Item1, ["mid"] = pause.Item2, ["finish"] = pause.Item3 });
                }
                playlists.Add(new JObj { ["zone"] = (Num)val, ["state"] = (Num)Array.IndexOf(states, st), ["entries"] = entries });
            }

        // ---- reaction library (stimulus timelines)
        var lib = new Dictionary<string, string>();
        lib["Eyes_Open"] = Mk("Eyes_Open", 2.5, "None", new List<JObj> { Rot(Head, K((0, Z0), (0.8, V(-6, 8, 0)), (2.5, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (0.4, "HandleOnOpenEyelids", ""), (0.4, "OnEyelidsOpenSignal", "") }, Fin(2.5)));
        lib["Eyes_Close"] = Mk("Eyes_Close", 2.0, "None", new List<JObj> { Rot(Head, K((0, Z0), (1.0, V(3, -4, 0)), (2.0, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (0.6, "HandleOnCloseEyelids", ""), (0.6, "OnEyelidsCloseSignal", "") }, Fin(2.0)));
        lib["Head_TurnToSound.R"] = Mk("Head_TurnToSound.R", 3.2, "None", new List<JObj> { Rot(Head, K((0, Z0), (0.7, V(-4, 32, 0)), (2.2, V(-4, 32, 0)), (3.2, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (0.3, "HandleOnOpenEyelids", "") }, Fin(3.2)));
        lib["Head_TurnToSound.L"] = Mk("Head_TurnToSound.L", 3.2, "None", new List<JObj> { Rot(Head, K((0, Z0), (0.7, V(-4, -40, 0)), (2.2, V(-4, -40, 0)), (3.2, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (0.3, "HandleOnOpenEyelids", "") }, Fin(3.2)));
        lib["Head_FollowHand"] = Mk("Head_FollowHand", 4.5, "None", new List<JObj> { Rot(Head, K((0, Z0), (1.2, V(-6, 30, 0)), (2.6, V(-6, -30, 0)), (3.6, V(-4, 10, 0)), (4.5, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (0.3, "HandleOnOpenEyelids", "") }, Fin(4.5)));
        var cryBody = new List<JObj>
        {
            Rot(Arm("L"), K((0, Z0), (0.6, V(-45, 0, 25)), (1.2, V(-10, 0, -15)), (1.8, V(-45, 0, 25)), (2.4, V(-10, 0, -15)), (3.2, V(-40, 0, 20)), (4, Z0))),
            Rot(Arm("R"), K((0, Z0), (0.7, V(-45, 0, -25)), (1.3, V(-10, 0, 15)), (1.9, V(-45, 0, -25)), (2.5, V(-10, 0, 15)), (3.3, V(-40, 0, -20)), (4, Z0))),
            Rot(Fore("L"), K((0, Z0), (0.6, V(-30, 0, 0)), (1.2, V(20, 0, 0)), (1.8, V(-30, 0, 0)), (2.4, V(20, 0, 0)), (4, Z0))),
            Rot(Fore("R"), K((0, Z0), (0.7, V(-30, 0, 0)), (1.3, V(20, 0, 0)), (1.9, V(-30, 0, 0)), (2.5, V(20, 0, 0)), (4, Z0))),
            Rot(Thigh("L"), K((0, Z0), (0.5, V(-30, 0, 0)), (1.1, V(15, 0, 0)), (1.7, V(-30, 0, 0)), (2.3, V(15, 0, 0)), (3.1, V(-25, 0, 0)), (4, Z0))),
            Rot(Thigh("R"), K((0, Z0), (0.8, V(-30, 0, 0)), (1.4, V(15, 0, 0)), (2.0, V(-30, 0, 0)), (2.6, V(15, 0, 0)), (3.4, V(-25, 0, 0)), (4, Z0))),
            Rot(Shin("L"), K((0, Z0), (0.5, V(-40, 0, 0)), (1.1, V(15, 0, 0)), (1.7, V(-40, 0, 0)), (2.3, V(15, 0, 0)), (4, Z0))),
            Rot(Shin("R"), K((0, Z0), (0.8, V(-40, 0, 0)), (1.4, V(15, 0, 0)), (2.0, V(-40, 0, 0)), (2.6, V(15, 0, 0)), (4, Z0))),
            Rot(Head, K((0, Z0), (0.8, V(8, -14, 0)), (1.6, V(8, 16, 0)), (2.4, V(8, -12, 0)), (3.2, V(8, 14, 0)), (4, Z0))),
            Rot(Chest, K((0, Z0), (1.0, V(6, 0, 3)), (2.0, V(6, 0, -3)), (3.0, V(6, 0, 3)), (4, Z0))),
        };
        lib["Cry_Body"] = Mk("Cry_Body", 4, "None", cryBody, Marks(Ss, Fin(4)));
        lib["Cry_Face"] = Mk("Cry_Face", 4, "None", new List<JObj>
        {
            Shape("Cry", W((0, 0), (0.5, 95), (3.4, 100), (4, 0))), Shape("MouthOpen", W((0, 0), (0.5, 80), (1.5, 95), (2.5, 75), (3.4, 95), (4, 0))),
            Shape("BrowFurrow", W((0, 0), (0.5, 90), (3.4, 90), (4, 0))), Shape("Grimace", W((0, 0), (0.5, 40), (3.4, 40), (4, 0))), Shape("Smile", W((0, 0), (4, 0))),
        }, Marks(Ss, new (Num, string, string)[] { (0.2, "HandleOnCloseEyelids", "") }, Fin(4)));
        lib["Grimace_Face"] = Mk("Grimace_Face", 2.6, "None", new List<JObj>
        {
            Shape("Grimace", W((0, 0), (0.4, 100), (2.0, 100), (2.6, 0))), Shape("BrowFurrow", W((0, 0), (0.4, 85), (2.0, 85), (2.6, 0))),
            Shape("MouthOpen", W((0, 0), (0.4, 20), (2.0, 20), (2.6, 0))), Shape("Smile", W((0, 0), (2.6, 0))),
        }, Marks(Ss, Fin(2.6)));
        lib["Withdraw_Arm.R"] = Mk("Withdraw_Arm.R", 2.6, "None", new List<JObj>
        {
            Rot(Arm("R"), K((0, Z0), (0.35, V(-35, 0, -40)), (1.8, V(-35, 0, -40)), (2.6, Z0))), Rot(Fore("R"), K((0, Z0), (0.35, V(-50, 0, 0)), (1.8, V(-50, 0, 0)), (2.6, Z0))),
        }, Marks(Ss, Fin(2.6)));
        lib["Withdraw_Leg.R"] = Mk("Withdraw_Leg.R", 2.6, "None", new List<JObj>
        {
            Rot(Thigh("R"), K((0, Z0), (0.35, V(-40, 0, -10)), (1.8, V(-40, 0, -10)), (2.6, Z0))), Rot(Shin("R"), K((0, Z0), (0.35, V(45, 0, 0)), (1.8, V(45, 0, 0)), (2.6, Z0))),
            Rot(Foot("R"), K((0, Z0), (0.35, V(-25, 0, 0)), (2.6, Z0))),
        }, Marks(Ss, Fin(2.6)));
        // the nearer side, where the medic's hand touches and presses
        lib["Withdraw_Arm.L"] = Mk("Withdraw_Arm.L", 2.6, "None", new List<JObj>
        {
            Rot(Arm("L"), K((0, Z0), (0.35, V(-35, 0, 40)), (1.8, V(-35, 0, 40)), (2.6, Z0))), Rot(Fore("L"), K((0, Z0), (0.35, V(-50, 0, 0)), (1.8, V(-50, 0, 0)), (2.6, Z0))),
        }, Marks(Ss, Fin(2.6)));
        lib["Withdraw_Leg.L"] = Mk("Withdraw_Leg.L", 2.6, "None", new List<JObj>
        {
            Rot(Thigh("L"), K((0, Z0), (0.35, V(-40, 0, 10)), (1.8, V(-40, 0, 10)), (2.6, Z0))), Rot(Shin("L"), K((0, Z0), (0.35, V(45, 0, 0)), (1.8, V(45, 0, 0)), (2.6, Z0))),
            Rot(Foot("L"), K((0, Z0), (0.35, V(-25, 0, 0)), (2.6, Z0))),
        }, Marks(Ss, Fin(2.6)));
        // decorticate: arms flexed onto the chest, wrists flexed, legs extended, feet pointed
        lib["Posture_Flexion"] = Posture("Posture_Flexion", V(25, 0, -45), V(-60, 0, 0), V(45, 0, 0), V(43, 0, -20), V(-68, 0, 0), V(55, 0, 0), V(0, 0, 0), V(0, 0, 0));
        // decerebrate: arms straight along the body and turned in, legs extended, toes pointed, neck and back arched back
        lib["Posture_Extension"] = Posture("Posture_Extension", V(20, 35, -45), V(75, 0, 0), V(30, 0, 25), V(43, 0, -22), V(-68, 0, 0), V(60, 0, 0), V(-18, 0, 0), V(-6, 0, 0));
        lib["Calm_Settle"] = Mk("Calm_Settle", 3.0, "None", new List<JObj> { Rot(Head, K((0, Z0), (1.5, V(-2, 6, 0)), (3, Z0))), Rot(Chest, K((0, Z0), (1.5, V(-2, 0, 0)), (3, Z0))) },
            Marks(Ss, new (Num, string, string)[] { (1.5, "OnStimuliCalmTrigger", "") }, Fin(3.0)));
        lib["Calm_Face"] = Mk("Calm_Face", 3.0, "None", new List<JObj> { Shape("Cry", W((0, 0), (3, 0))), Shape("Smile", W((0, 0), (1.5, 25), (3, 10))), Shape("BrowFurrow", W((0, 0), (3, 0))) },
            Marks(Ss, Fin(3.0)));
        lib["Startle"] = Mk("Startle", 1.8, "None", new List<JObj>
        {
            Rot(Arm("L"), K((0, Z0), (0.2, V(-20, 0, -30)), (1.8, Z0))), Rot(Arm("R"), K((0, Z0), (0.2, V(-20, 0, 30)), (1.8, Z0))),
            Rot(Fore("L"), K((0, Z0), (0.2, V(50, 0, 0)), (1.8, Z0))), Rot(Fore("R"), K((0, Z0), (0.2, V(50, 0, 0)), (1.8, Z0))),
        }, Marks(Ss, Fin(1.8)));

        var med = Medic();
        WriteLibrary(breath, faces, idleBody, idleCalm, idleAgitated, playlists, lib, med);
        WriteMaterials();
    }

    private static List<JObj> ZoneTracks(string z, Num a, Num dur, int variant)
    {
        var m = dur / 2;
        Num s = variant != 0 ? -1 : 1;
        return z switch
        {
            "LeftArm" => new() { Rot(Arm("L"), K((0, Z0), (m, V(-30 * a, 0, 20 * a * s)), (dur, Z0))), Rot(Fore("L"), K((0, Z0), (m, V(30 * a * s, 0, 0)), (dur, Z0))), Rot(Hand("L"), K((0, Z0), (m, V(20 * a, 0, 0)), (dur, Z0))) },
            "RightArm" => new() { Rot(Arm("R"), K((0, Z0), (m, V(-30 * a, 0, -20 * a * s)), (dur, Z0))), Rot(Fore("R"), K((0, Z0), (m, V(30 * a * s, 0, 0)), (dur, Z0))), Rot(Hand("R"), K((0, Z0), (m, V(20 * a, 0, 0)), (dur, Z0))) },
            "LeftLeg" => new() { Rot(Thigh("L"), K((0, Z0), (m, V(-25 * a * s, 0, -8 * a)), (dur, Z0))), Rot(Shin("L"), K((0, Z0), (m, V(-35 * a, 0, 0)), (dur, Z0))), Rot(Foot("L"), K((0, Z0), (m, V(15 * a, 0, 0)), (dur, Z0))) },
            "RightLeg" => new() { Rot(Thigh("R"), K((0, Z0), (m, V(-25 * a * s, 0, 8 * a)), (dur, Z0))), Rot(Shin("R"), K((0, Z0), (m, V(-35 * a, 0, 0)), (dur, Z0))), Rot(Foot("R"), K((0, Z0), (m, V(15 * a, 0, 0)), (dur, Z0))) },
            _ => new() { Rot(Head, K((0, Z0), (m, V(5 * a, 18 * a * s, 4 * a * s)), (dur, Z0))) },
        };
    }

    private static string Posture(string name, Num[] arms, Num[] fores, Num[] hands, Num[] legs, Num[] shins, Num[] feet, Num[] neck, Num[] spine)
    {
        Num dur = 5.0;
        var t = new (Num T, Num F)[] { (0, 0), (0.8, 1), (dur - 0.8, 1), (dur, 0) };
        (Num, Num[])[] Keys(Num[] v) => t.Select(k => (k.T, new[] { v[0] * k.F, v[1] * k.F, v[2] * k.F })).ToArray();
        var tr = new List<JObj>();
        foreach (var (s, sg) in new (string, Num)[] { ("L", -1), ("R", 1) })
            tr.AddRange(new[]
            {
                Rot(Arm(s), Keys(V(arms[0], arms[1] * sg, arms[2] * sg))), Rot(Fore(s), Keys(fores)), Rot(Hand(s), Keys(V(hands[0], 0, hands[2] * sg))),
                Rot(Thigh(s), Keys(V(legs[0], 0, legs[2] * sg))), Rot(Shin(s), Keys(shins)), Rot(Foot(s), Keys(feet)),
            });
        tr.Add(Rot(Neck, Keys(neck)));
        tr.Add(Rot("Hips/Spine", Keys(spine)));
        return Mk(name, dur, "None", tr, Marks(Ss, Fin(dur)));
    }

    // ---- medic gestures

    private static JObj Mr(string path, (Num, Num[])[] keys) => Rot(path, keys, MedicRest);
    private static string M(string name, Num dur, List<JObj> tracks) => Mk(name, dur, "None", tracks, Marks(Ss, Fin(dur)), "Medic");

    private sealed class Pose : List<(string Path, Num[] Rot)>
    {
        public Num[] Get(string path) => this.FirstOrDefault(p => p.Path == path).Rot ?? Z0;
    }

    // The right arm's reaching posture the contact poses are given from: the arm forward and the elbow bent, the hand
    // over the table. A pose's values are added to it (and the rest pose taken off, as the tracks add it back).
    private static readonly Num[] ReachArm = V(-40, 0, 8), ReachFore = V(-35, 0, 0), ReachHand = V(10, 0, 0);

    private static Num[] FromReach(string path, Num[] reach, Num[] d)
    {
        var rest = MedicRest.First(r => r.Path == path).Rot;
        return new[] { (reach[0] - rest[0] + d[0]).Round(2), (reach[1] - rest[1] + d[1]).Round(2), (reach[2] - rest[2] + d[2]).Round(2) };
    }

    private static Pose P(Num spine, Num[] a, Num[] f, Num[] h) => new()
    {
        ("Hips/Spine", V(spine, 0, 0)), (Arm("R"), FromReach(Arm("R"), ReachArm, a)), (Fore("R"), FromReach(Fore("R"), ReachFore, f)), (Hand("R"), FromReach(Hand("R"), ReachHand, h)),
    };

    /// <summary>A right-arm pose with the left arm's (upper arm, forearm, hand) added, relative to the rest pose.</summary>
    private static Pose Both(Pose right, Num[] arm, Num[] fore, Num[] hand)
    {
        var p = new Pose();
        p.AddRange(right);
        p.Add((Arm("L"), arm));
        p.Add((Fore("L"), fore));
        p.Add((Hand("L"), hand));
        return p;
    }

    private static Pose Nudge(Pose p, string key, Num[] d)
    {
        var path = key switch { "spine" => "Hips/Spine", "arm" => Arm("R"), "fore" => Fore("R"), _ => Hand("R") };
        var q = new Pose();
        foreach (var (k, v) in p) q.Add((k, k == path ? new[] { (v[0] + d[0]).Round(2), (v[1] + d[1]).Round(2), (v[2] + d[2]).Round(2) } : v));
        return q;
    }

    /// <summary>keys: (time, pose or null for rest); every bone of the poses is keyed at every time.</summary>
    private static string Gesture(string name, Num dur, (Num T, Pose? P)[] keys)
    {
        var paths = new List<string>();
        foreach (var (_, p) in keys)
            foreach (var (k, _) in p ?? new Pose())
                if (!paths.Contains(k)) paths.Add(k);
        return M(name, dur, paths.Select(path => Mr(path, keys.Select(k => (k.T, k.P?.Get(path) ?? Z0)).ToArray())).ToList());
    }

    private static Dictionary<string, string> Medic()
    {
        var med = new Dictionary<string, string>();
        med["Medic_Idle"] = Mk("Medic_Idle", 6, "Loop", new List<JObj> { Mr("Hips/Spine", K((0, Z0), (3, V(2, 0, 1)), (6, Z0))), Mr(Head, K((0, Z0), (3, V(0, 6, 0)), (6, Z0))) }, who: "Medic");
        // On the way out and back a hand passes by the chest, well above the table, rather than sweeping low across it.
        var ready = P(0, V(45, 0, 0), V(-75, 0, 0), V(0, 0, 0));
        var readyBoth = Both(ready, V(19, 0, 0), V(-88, 0, 0), Z0);
        // Claps beside the infant's head, the hands at the height of the medic's waist over the table's edge, where
        // the side camera sees them: hands apart, then palms together, three times.
        var apart = Both(P(0, V(23.5, 14.8, -49.1), V(-84.9, 36, 0), V(44.5, 45.1, -31.5)), V(6.3, 17.8, 37.7), V(-93.7, -11.6, 0), V(-2.4, -45.1, 9.9));
        var together = Both(P(0, V(26.9, -1.9, -61.6), V(-83.7, 32.9, 0), V(36.6, 42.1, -31.6)), V(-1.9, 23.7, 51), V(-76.5, -12.1, 0), V(-11.7, -41.3, 9.1));
        med["Medic_Sound_Clap"] = Gesture("Medic_Sound_Clap", 3.0, new (Num, Pose?)[]
        {
            (0, null), (0.25, readyBoth), (0.5, apart), (0.8, together), (1.1, apart), (1.4, together), (1.7, apart), (2.0, together), (2.3, apart), (2.65, readyBoth), (3, null),
        });
        // Leans in over the infant's head and speaks to it, the head nodding with the words, so the side camera sees the
        // masked face come into the top of the picture.
        med["Medic_Sound_Speak"] = M("Medic_Sound_Speak", 3.0, new List<JObj>
        {
            Mr("Hips/Spine", K((0, Z0), (0.8, V(24, 0, 0)), (2.2, V(24, 0, 0)), (3, Z0))),
            Mr(Head, K((0, Z0), (0.9, V(8, 0, 0)), (1.3, V(2, 0, 0)), (1.7, V(8, 0, 0)), (2.1, V(2, 0, 0)), (3, Z0))),
        });
        med["Medic_Visual_Light"] = M("Medic_Visual_Light", 4.5, new List<JObj>
        {
            Mr(Arm("R"), K((0, Z0), (0.35, V(19, 0, 0)), (0.8, V(-46, 0, -13)), (1.8, V(-46, 0, -36)), (2.8, V(-46, 0, 0)), (3.6, V(-46, 0, -13)), (4.1, V(19, 0, 0)), (4.5, Z0))),
            Mr(Fore("R"), K((0, Z0), (0.35, V(-88, 0, 0)), (0.8, V(-43, 0, 0)), (3.6, V(-43, 0, 0)), (4.1, V(-88, 0, 0)), (4.5, Z0))), Mr(Hand("R"), K((0, Z0), (0.8, V(-40, 0, 0)), (3.6, V(-40, 0, 0)), (4.5, Z0))),
        });
        // The right hand (the one nearer the head), palm towards the infant's face about a quarter of a metre above its eyes, goes to the infant's
        // right, across to its left and back, a little ahead of the head's turn (Head_FollowHand) so the gaze can
        // follow it; poses solved for the palm's place above the eyes of the infant lying at rest.
        var look = P(-16.3, V(-19.8, -1.5, -0.2), V(-1.9, 0.1, 0), V(-19.3, 4.5, 0.8));
        var lookRight = P(-0.1, V(-37.8, -4, 1.3), V(-2.3, 4.9, 0), V(8.4, 0.6, -2));
        var lookLeft = P(-24.1, V(0.8, 0.3, -5.1), V(-18, 8.2, 0), V(-24.3, 2.5, -2.6));
        var lookBack = P(-6.1, V(-25.9, -4.8, 1.9), V(-12.2, 5.2, 0), V(-1.2, 2.3, 0.3));
        med["Medic_Visual_Hand"] = Gesture("Medic_Visual_Hand", 4.5, new (Num, Pose?)[]
        {
            (0, null), (0.3, ready), (0.6, look), (1.3, lookRight), (2.5, lookLeft), (3.4, lookBack), (4.0, ready), (4.5, null),
        });
        // Contact gestures: poses solved against the drawn surfaces of the infant lying at rest in the "VC Side" layout
        // (the right hand, on the side of the infant nearest the medic): (spine pitch, upper arm, forearm, hand), each
        // Euler (pitch, yaw, roll) added to the medic's rest pose. The hand is laid on the surface: palm and fingers
        // flat for a touch or a stroke, fingertips for a squeeze or a press, never inside the infant. A hover pose
        // a few centimetres above each contact comes first, so the hand comes down onto the infant rather than
        // sliding through it. Tests measure the skinned glove against the infant's skin through every gesture.
        var touch = P(9.9, V(6.6, 0.7, -19.8), V(-20.8, -6.1, 0), V(-50.8, -1.7, -38.7)); var touchUp = P(2.5, V(4.4, -4.1, -9.2), V(-20.8, -16.9, 0), V(-50.4, -6.5, -35.2));
        var trap = P(-1.6, V(11.9, 14.6, -24.3), V(-15.8, -3.1, 0), V(-3.9, 31.9, -25)); var trapUp = P(-6.8, V(13.6, 13.2, -22.9), V(-18, -2.9, 0), V(-4.6, 32.2, -26));
        var nail = P(-4.2, V(41.5, -30.4, 12.3), V(-67.3, -11, 0), V(2.7, 20.2, 24.8)); var nailUp = P(-8.6, V(42.4, -29.7, 12.4), V(-70.9, -11.1, 0), V(1.9, 19.9, 24.7));
        var strokeA = P(9.1, V(14.5, 51.9, -72.2), V(-21, 34.3, 0), V(-27.3, 45, -6.3)); var strokeB = P(4.3, V(2.2, 34, -52.7), V(-8.9, 21.3, 0), V(-67.3, 45.1, 1.2));
        var strokeBUp = P(-1.4, V(2.8, 33.4, -51.8), V(-8.9, 20.6, 0), V(-68.6, 44.8, 1.8)); var strokeAUp = P(3.6, V(16.6, 52, -72), V(-21.7, 33.2, 0), V(-31.6, 41.5, -10.1));
        // a light touch on the upper arm, two small pats
        med["Medic_Touch"] = Gesture("Medic_Touch", 3.5, new (Num, Pose?)[]
        {
            (0, null), (0.3, ready), (0.7, touchUp), (1.0, touch), (1.3, Nudge(touch, "spine", V(-4, 0, 0))), (1.6, touch), (1.9, Nudge(touch, "spine", V(-4, 0, 0))), (2.2, touch), (2.6, touchUp), (3.1, ready), (3.5, null),
        });
        // fingers close on the trapezius between neck and shoulder and squeeze
        med["Medic_Pain_Trapezius"] = Gesture("Medic_Pain_Trapezius", 4.0, new (Num, Pose?)[]
        {
            (0, null), (0.3, ready), (0.7, trapUp), (1.0, trap), (1.4, Nudge(trap, "hand", V(1.5, 0, 0))), (2.6, Nudge(trap, "hand", V(1.5, 0, 0))), (3.0, trap), (3.3, trapUp), (3.65, ready), (4.0, null),
        });
        // fingertips press on a fingernail of the infant's nearer hand and hold there
        med["Medic_Pain_NailBed"] = Gesture("Medic_Pain_NailBed", 4.0, new (Num, Pose?)[]
        {
            (0, null), (0.3, ready), (0.7, nailUp), (1.0, nail), (1.3, nail), (2.7, nail), (3.0, nail), (3.3, nailUp), (3.65, ready), (4.0, null),
        });
        // a soothing stroke over the side of the head, back and forth, the palm on the head all the way
        var strokeM = P(7.9, V(9.7, 46.3, -69.6), V(-18.8, 33.4, 0), V(-48.1, 41.9, -2.5));
        med["Medic_Calm_Stroke"] = Gesture("Medic_Calm_Stroke", 4.4, new (Num, Pose?)[]
        {
            (0, null), (0.3, ready), (0.6, strokeAUp), (0.9, strokeA), (1.25, strokeM), (1.6, strokeB), (1.95, strokeM), (2.3, strokeA), (2.65, strokeM), (3.0, strokeB), (3.6, strokeBUp), (4.0, ready), (4.4, null),
        });
        return med;
    }

    // ---- the library asset

    private static JObj Collection(string name, params string[] timelines) => new() { ["name"] = name, ["timelines"] = timelines.ToList() };

    private static JObj Layout(string name, Num[] camera, Num[] target, Num fov) => new()
    {
        ["name"] = name, ["camera"] = camera, ["target"] = target, ["fov"] = fov,
        ["patient"] = V(0, 0.89, 0.12), ["patientEuler"] = V(-90, 0, 0), ["medic"] = V(-0.52, 0.93, -0.05), ["medicEuler"] = V(0, 90, 0),
    };

    private static void WriteLibrary(Dictionary<string, string> breath, Dictionary<string, string> faces, List<string> idleBody, List<string> idleCalm, List<string> idleAgitated,
        List<JObj> playlists, Dictionary<string, string> lib, Dictionary<string, string> med)
    {
        string[] states = { "Happy", "Calm", "Agitated", "Stupor", "Comatose" };
        var library = new JObj
        {
            ["infant"] = new JObj
            {
                ["rest"] = "Rig/Timelines/Infant/Pose_Rest",
                ["breathing"] = new[] { "Shallow", "Normal", "Deep" }.Select((k, i) => new JObj { ["type"] = (Num)(i + 1), ["timeline"] = breath[k] }).ToList(),
                ["expressions"] = states.Select((s, i) => new JObj { ["state"] = (Num)i, ["timeline"] = faces[s] }).ToList(),
                ["collections"] = new List<JObj>
                {
                    Collection("Idle_Body", idleBody.ToArray()), Collection("Idle_Face_Calm", idleCalm.ToArray()), Collection("Idle_Face_Agitated", idleAgitated.ToArray()),
                    Collection("Sound_Stimuli_Body", lib["Head_TurnToSound.R"], lib["Head_TurnToSound.L"]), Collection("Sound_Stimuli_Face", lib["Calm_Face"]), Collection("Sound_Stimuli_Distressed", lib["Cry_Body"]),
                    Collection("Visual_Stimuli_Body", lib["Head_FollowHand"]), Collection("Visual_Stimuli_Face", lib["Calm_Face"]), Collection("Visual_Stimuli_Distressed", lib["Cry_Body"]),
                    Collection("Touch_Stimuli_Body", lib["Withdraw_Arm.L"], lib["Withdraw_Leg.L"]), Collection("Touch_Stimuli_Face", lib["Grimace_Face"]), Collection("Touch_Stimuli_Distressed", lib["Cry_Body"]),
                    Collection("Pain_Stimuli_Body", lib["Withdraw_Arm.L"], lib["Posture_Flexion"], lib["Posture_Extension"]), Collection("Pain_Stimuli_Face", lib["Grimace_Face"]), Collection("Pain_Stimuli_Distressed", lib["Cry_Body"]),
                    Collection("Calm_Stimuli_Body", lib["Calm_Settle"]), Collection("Calm_Stimuli_Face", lib["Calm_Face"]),
                },
                ["playlists"] = playlists,
                ["library"] = lib.Values.OrderBy(v => v, StringComparer.Ordinal).ToList(),
            },
            ["medic"] = new JObj
            {
                ["rest"] = "Rig/Timelines/Medic/Medic_Pose_Rest",
                ["collections"] = new List<JObj>
                {
                    Collection("Idle_Body", med["Medic_Idle"]), Collection("Calm_Stimuli_Body", med["Medic_Calm_Stroke"]), Collection("Sound_Stimuli_Body", med["Medic_Sound_Clap"], med["Medic_Sound_Speak"]),
                    Collection("Visual_Stimuli_Body", med["Medic_Visual_Light"], med["Medic_Visual_Hand"]), Collection("Touch_Stimuli_Body", med["Medic_Touch"]),
                    Collection("Pain_Stimuli_Body", med["Medic_Pain_Trapezius"], med["Medic_Pain_NailBed"]),
                },
                ["library"] = med.Values.OrderBy(v => v, StringComparer.Ordinal).ToList(),
            },
            ["soundGroups"] = new[]
            {
                ("BreathIn", "breath_in"), ("BreathOut", "breath_out"), ("Coo", "coo"), ("Fuss", "fuss"), ("CryConsolable", "cry_consolable"), ("CryInconsolable", "cry_inconsolable"), ("Moan", "moan"),
            }.Select(g => new JObj { ["id"] = g.Item1, ["clips"] = new List<string> { $"Audio/{g.Item2}_1", $"Audio/{g.Item2}_2" } }).ToList(),
            ["layouts"] = new List<JObj>
            {
                Layout("VC Side", V(1.3, 1.55, 0.05), V(-0.05, 0.95, -0.04), 38),
                // square on to the face, from a little towards the feet so the crown is at the top of the picture
                Layout("VC Head", V(0.0, 1.2, -0.17), V(0.0, 0.9, -0.262), 30),
                Layout("VC Chest", V(0.5, 1.4, -0.02), V(0, 0.91, -0.1), 34),
                Layout("VC Limbs", V(0.75, 1.3, 0.45), V(0, 0.9, 0.08), 36),
                // from above the infant's right side, so the medic bending over the far side stays out of the picture
                Layout("VC Top", V(0.36, 1.78, -0.02), V(0, 0.89, -0.04), 36),
            },
        };
        File.WriteAllText(Path.Combine(_out, "RigLibrary.json"), JsonOut.Write(library));
    }

    private static void WriteMaterials()
    {
        Directory.CreateDirectory(Path.Combine(_out, "Materials"));
        Directory.CreateDirectory(Path.Combine(_out, "Textures"));
        void Write(string file, JObj o) => File.WriteAllText(Path.Combine(_out, file), JsonOut.Write(o));
        Write("Materials/InfantSkin.mat", new JObj { ["color"] = "#FFFFFF", ["texture"] = "Rig/Textures/Skin_Light", ["specular"] = (Num)0.08 });
        Write("Materials/InfantClothing.mat", new JObj { ["color"] = "#FFFFFF", ["texture"] = "Rig/Textures/Vest_Blue", ["specular"] = (Num)0.03 });
        Write("Materials/InfantNappy.mat", new JObj { ["color"] = "#F3F1EC", ["texture"] = "", ["specular"] = (Num)0.05 });
        foreach (var (n, d) in new (string, JObj)[]
                 {
                     ("Skin_Light", new JObj { ["color"] = "#EBC1A3", ["mottle"] = (Num)0.05 }), ("Skin_Medium", new JObj { ["color"] = "#C8916B", ["mottle"] = (Num)0.05 }),
                     ("Skin_Dark", new JObj { ["color"] = "#8A5A3E", ["mottle"] = (Num)0.05 }),
                     ("Vest_Blue", new JObj { ["color"] = "#A9C8E6", ["accent"] = "#8FB2D6", ["stripes"] = (Num)6, ["mottle"] = (Num)0.02 }),
                     ("Vest_Yellow", new JObj { ["color"] = "#F1DC8C", ["accent"] = "#E3C86A", ["stripes"] = (Num)6, ["mottle"] = (Num)0.02 }),
                     ("Vest_White", new JObj { ["color"] = "#F2F0EA", ["accent"] = "#DCE6EC", ["stripes"] = (Num)4, ["mottle"] = (Num)0.02 }),
                 })
            Write("Textures/" + n + ".skin", d);
    }
}
