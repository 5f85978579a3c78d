/*
 * Builds two characters and a controller in memory so that station tests can run stimuli and
 * patient levels without loading a scene. The constructor assembles the infant, the medic and then
 * the controller, each switched off while it is wired and switched on afterwards. A test then adds
 * patient levels through Level, which fills a data object with fresh timelines and hands it to the
 * patient, and moves time on with Step. Both characters get their timelines from Collection, so
 * their markers follow one pattern. Everything lives on the one runtime, which Dispose closes.
 */
using _Halden_.Scripts.GCS;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Tests.Patient;

namespace Vantor.Tests.Gcs;

/// <summary>
/// A small station on a headless runtime: an infant with the rig components the patient drives (eyelids with two
/// shapes, mind, cooldown, timelines, expressions) and a medic, both with stimulus timelines that raise the start
/// and finish notifications, and a controller over them.
/// </summary>
public sealed class GcsFixture : IDisposable
{
    /// <summary>
    /// Serves both as the length given to each player and as the time of its finish marker, so the
    /// finish notification falls at the very end of a stimulus.
    /// </summary>
    public const double StimulusSecs = 1.0;

    public GcsFixture()
    {
        Runtime = new RigRuntime();
        var (infant, lids, _) = RigRuntime.Eyelids();
        Infant = infant;
        Eyelids = lids;
        // Stays inactive until its expressions, timeline parent and the medic's data are in place,
        // so nothing that runs on activation meets half-filled components.
        infant.SetActive(false);
        infant.AddComponent<SignalReceiver>();
        Mind = infant.AddComponent<CharacterMind>();
        infant.AddComponent<CharacterCooldown>();
        Faces = infant.AddComponent<CharacterFacialExpressions>();
        // One expression per mind state; the last argument is the list's count before the add, so
        // the expressions are numbered 0, 1, 2 and so on in enum order.
        foreach (var state in Enum.GetValues<CharacterMindState>())
            Faces._expressions.Add(new FacialExpression(state, RigRuntime.Player(infant.transform, "Face_" + state, 4), Faces._expressions.Count));
        infant.AddComponent<CharacterTimelines>()._parent = infant;
        Patient = infant.AddComponent<GCSPatient>();

        Medic = new GameObject("Medic");
        Medic.SetActive(false);
        Medic.AddComponent<SignalReceiver>();
        Medic.AddComponent<CharacterTimelines>()._parent = Medic;
        MedicCharacter = Medic.AddComponent<GCSMedic>();
        MedicCharacter.Data = new GCSMedicData
        {
            Idle_Body = Collection(Medic, "Medic_Idle", stimulus: false),
            Calm_Stimuli_Body = Collection(Medic, "Medic_Calm"),
            Sound_Stimuli_Body = Collection(Medic, "Medic_Sound"),
            Visual_Stimuli_Body = Collection(Medic, "Medic_Visual"),
            Touch_Stimuli_Body = Collection(Medic, "Medic_Touch"),
            Pain_Stimuli_Body = Collection(Medic, "Medic_Pain"),
        };
        infant.SetActive(true);
        Medic.SetActive(true);
        // Searched only now, after the medic's collections have been created; the infant has no
        // levels yet, so Level repeats the search for it.
        Infant.GetComponent<CharacterTimelines>()!.FindAllTimelines();
        Medic.GetComponent<CharacterTimelines>()!.FindAllTimelines();

        // The controller's object is switched on last, when both characters are assigned and
        // already active.
        var root = new GameObject("GCSMain");
        root.SetActive(false);
        Controller = root.AddComponent<GCSController>();
        Controller._patient = Patient;
        Controller._medic = MedicCharacter;
        root.SetActive(true);
    }

    public RigRuntime Runtime { get; }
    public GameObject Infant { get; }
    public GameObject Medic { get; }
    public CharacterEyelids Eyelids { get; }
    public CharacterMind Mind { get; }
    public CharacterFacialExpressions Faces { get; }
    public GCSPatient Patient { get; }
    public GCSMedic MedicCharacter { get; }
    public GCSController Controller { get; }

    public void Step(float seconds) => Runtime.Host.StepSeconds(seconds);

    /// <summary>A collection of one timeline on the character, raising the start and finish notifications unless told not to.</summary>
    public static TimelineCollection Collection(GameObject character, string name, bool stimulus = true, params SignalMarker[] extra)
    {
        // The first collection of a character creates the "Timelines" child and later ones reuse
        // it, so all its collection players share one holder.
        var holder = character.transform.Find("Timelines") ?? new GameObject("Timelines", character.transform).transform;
        var player = RigRuntime.Player(holder, name, StimulusSecs, stimulus ? "None" : "Loop");
        player.binding = character.transform;
        if (stimulus)
        {
            // Start at 0 and finish at StimulusSecs; idle collections loop and carry neither
            // marker, so they never report a stimulus.
            player.playableAsset!.markers.Add(new SignalMarker { time = 0, method = "HandleOnStimuliStart", arg = "" });
            player.playableAsset.markers.Add(new SignalMarker { time = StimulusSecs, method = "HandleOnStimuliFinish", arg = "" });
        }
        player.playableAsset!.markers.AddRange(extra);
        return new TimelineCollection(new[] { player });
    }

    /// <summary>A level of the patient with one timeline in every collection, named after the level and the collection.</summary>
    public GCSPatientData Level(int eyes, int verbal, int motor, CharacterMindState mind, bool distressed = false, float calmSecs = 0)
    {
        // Eyes 2, verbal 2 and motor 4 give the tag "E2V2M4_" and a GCSLevel of 8, which keeps
        // timeline names distinct between levels.
        var tag = "E" + eyes + "V" + verbal + "M" + motor + "_";
        var d = new GCSPatientData
        {
            GCSEyesOpen = eyes, GCSVerbalResponse = verbal, GCSMotorResponse = motor,
            GCSLevel = (uint)(eyes + verbal + motor), StateOfMind = mind, IsDistressed = distressed, CalmDurationSecs = calmSecs,
            StartingState = EyelidState.Open, UseBlinking = true, Randomize = false,
            OpenHoldSeconds = 0.2f, CloseHoldSeconds = 0.1f, OpeningSpeed = 20, ClosingSpeed = 20,
        };
        d.Idle_Face_Calm = Collection(Infant, tag + "IdleFace_Calm", stimulus: false);
        d.Idle_Face_Agitated = Collection(Infant, tag + "IdleFace_Agitated", stimulus: false);
        // The list is copied first because the loop body replaces fields of the same object it was
        // read from.
        foreach (var (name, _) in d.Collections().ToList())
        {
            if (name.StartsWith("Idle_")) continue;
            // Only the calm body stimulus gets an extra trigger, at 0.5, halfway through the 1.0
            // second timeline.
            var markers = name == nameof(GCSPatientData.Calm_Stimuli_Body)
                ? new[] { new SignalMarker { time = 0.5, method = "OnStimuliCalmTrigger", arg = "" } }
                : Array.Empty<SignalMarker>();
            // The collection's name doubles as the name of a public field; a name without such a
            // field would fail here with a null reference.
            typeof(GCSPatientData).GetField(name)!.SetValue(d, Collection(Infant, tag + name, true, markers));
        }
        Patient.DataCollection.Add(d);
        // Run again for each level, since its players did not exist at the previous search.
        Infant.GetComponent<CharacterTimelines>()!.FindAllTimelines();
        return d;
    }

    public static bool Playing(TimelineCollection c) => c.Timelines.Any(t => t is { state: PlayState.Playing });

    public void Dispose() => Runtime.Dispose();
}
