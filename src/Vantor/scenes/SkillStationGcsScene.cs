using System.Numerics;
using _Halden_.Scripts.GCS;
using _Halden_.UI;
using _Halden_.UI.SkillStation_GCS;
using Halden;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>
/// The GCS skill station: the virtual patient's room with the infant and the medic, the station controller
/// (with the GCS facade and the camera layouts on its object), and the station's panels, each an object with its
/// own UI document. The patient levels and the medic's gestures come from the station's character content.
/// </summary>
public sealed class SkillStationGcsScene : SceneBuilder
{
    public const string Path = "Scenes/SkillStation_GCS";
    public const string Folder = "UI/GCS/";
    public const string ClockFolder = "GCS/Clocks/clock_";

    /// <summary>The clock pictures, every five minutes from 0 to 60.</summary>
    public static IEnumerable<string> ClockPaths => Enumerable.Range(0, 13).Select(i => ClockFolder + (i * 5));

    public override IEnumerable<float> Build(Scene scene)
    {
        var rig = VirtualPatientRig.Build();
        yield return 0.5f;

        var patient = rig.Infant.AddComponent<GCSPatient>();
        var medic = rig.Medic.AddComponent<GCSMedic>();
        var infantPlayers = new PlayerSource(rig.Infant, rig.InfantPlayers);
        var medicPlayers = new PlayerSource(rig.Medic, rig.MedicPlayers);
        try
        {
            var content = GcsCharacterContent.Load(infantPlayers.Get, medicPlayers.Get);
            patient.DataCollection = content.patient;
            medic.Data = content.medic;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
        {
            Debug.LogError("SkillStation_GCS: the character content " + GcsCharacterContent.ResourcePath + " cannot be read: " + e.Message);
        }
        rig.Infant.GetComponent<CharacterTimelines>()?.FindAllTimelines();
        rig.Medic.GetComponent<CharacterTimelines>()?.FindAllTimelines();
        patient.RestPose = rig.InfantPlayers.GetValueOrDefault(rig.Library.infant.rest);
        medic.RestPose = rig.MedicPlayers.GetValueOrDefault(rig.Library.medic.rest);
        patient.PropsRoot = rig.InfantParts.Props.GetValueOrDefault("PulseOximeter");
        WireBreathing(rig.Infant, patient);
        yield return 0.7f;

        var root = new GameObject("GCSMain");
        root.SetActive(false);
        var controller = root.AddComponent<GCSController>();
        controller._patient = patient;
        controller._medic = medic;
        rig.Layouts.MoveTo(root);
        var main = root.AddComponent<GCSMain>();
        main.clocks = SpriteCollection.FromResources(ClockPaths);
        main.timePassingTemplate = Template(Folder + "TimePassing");

        main.mainUI = Panel<GcsMainUI>(root, "GcsMainUI", 10);
        main.mainUI.componentTree = Template(Folder + "GcsComponent");
        var anchors = Anchors(rig.Infant.transform);
        main.mainUI.eyesAnchor = anchors.Eyes;
        main.mainUI.motorAnchor = anchors.Motor;
        main.mainUI.verbalAnchor = anchors.Verbal;
        main.prompt = Panel<GcsPrompt>(root, "GcsPrompt", 20);
        main.intro = Panel<GcsIntro>(root, "GcsIntro", 30);

        main.findings = Panel<GcsFindings>(root, "GcsFindings", 30, UiObjectTemplates.GenericScreenTemplate);
        main.findings.findingsTree = Template(Folder + "GcsFindings");
        main.findings.listItemTree = Template(Folder + "GcsFindingsItem");
        main.findings.optionTree = Template(Folder + "GcsFindingsOption");

        main.feedback = Panel<GcsFeedback>(root, "GcsFeedback", 40, UiObjectTemplates.GenericScreenTemplate);
        main.feedback.mainTree = Template(Folder + "GcsFeedback");
        main.feedback.summaryTree = Template(Folder + "GcsSummary");
        main.feedback.patientTree = Template(Folder + "GcsPatient");
        main.feedback.patientTab = Template(Folder + "GcsPatientTab");
        main.feedback.questionTab = Template(Folder + "GcsQuestionTab");

        main.secondaryUI = Panel<GenericScreen>(root, "TimePassingScreen", 35, UiObjectTemplates.GenericScreenTemplate);
        main.secondaryUI.headerBackground = Color.FromBytes(0x7A, 0x77, 0xD1, 0xFF);
        main.secondaryUI.contentBackground = KnowledgeTestScene.SurfaceColor;
        yield return 0.9f;
        root.SetActive(true);
        yield return 1f;
    }

    /// <summary>The rig's breathing notifications reach the patient's breath-sound handlers.</summary>
    private static void WireBreathing(GameObject infant, GCSPatient patient)
    {
        if (infant.GetComponent<CharacterEvents>() is not { } events) return;
        events.OnRespirationIn.AddListener(patient.HandleOnRespirationInStart);
        events.OnRespirationInHold.AddListener(patient.HandleOnRespirationInHold);
        events.OnRespirationOut.AddListener(patient.HandleOnRespirationOutStart);
        events.OnRespirationOutHold.AddListener(patient.HandleOnRespirationOutHold);
    }

    /// <summary>
    /// Points on the patient where the component badges float: above the head (eyes), in front of the chest
    /// (verbal) and of the hips (motor), each a child of its bone so that it follows the patient.
    /// </summary>
    private static (Transform Eyes, Transform Motor, Transform Verbal) Anchors(Transform infant)
    {
        Transform Make(string bonePath, string name, Vector3 offset)
        {
            var bone = infant.Find(bonePath) ?? infant;
            var go = new GameObject(name, bone);
            go.AddComponent<AnchorOffset>().WorldOffset = offset;
            return go.transform;
        }
        // Seen from the patient's right side, the head is at the left of the picture and the feet at the right (where
        // the prompt's card stands), so the badges sit above the head, and in front of the chest and of the hips.
        return (Make("Hips/Spine/Chest/Neck/Head", "EyesAnchor", new Vector3(0.02f, 0.2f, -0.1f)),
                Make("Hips", "MotorAnchor", new Vector3(0.32f, -0.02f, -0.07f)),
                Make("Hips/Spine/Chest", "VerbalAnchor", new Vector3(0.32f, -0.02f, -0.16f)));
    }

    private static T Panel<T>(GameObject parent, string name, float sortOrder, string? templatePath = null) where T : TopLevelUI, new()
    {
        var go = new GameObject(name, parent.transform);
        go.SetActive(false);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = templatePath ?? Folder + name;
        document.sortingOrder = sortOrder;
        var panel = go.AddComponent<T>();
        panel.view = document;
        return panel;
    }

    private static VisualTreeAsset Template(string path) =>
        Resources.Load<VisualTreeAsset>(path) ?? throw new InvalidOperationException("No UI template at " + path);

    /// <summary>
    /// The players of one character by timeline path: the rig's own, and for the station's own timelines a new
    /// player bound to the character beside them. A path with no timeline gives none (validation reports it).
    /// </summary>
    private sealed class PlayerSource(GameObject character, Dictionary<string, PlayableDirector> players)
    {
        public PlayableDirector? Get(string path)
        {
            if (players.TryGetValue(path, out var existing)) return existing;
            var asset = TimelineAsset.Load(path);
            if (asset is null)
            {
                Debug.LogWarning("SkillStation_GCS: no timeline at " + path);
                return null;
            }
            var holder = character.transform.Find("Timelines") ?? new GameObject("Timelines", character.transform).transform;
            var go = new GameObject(asset.name, holder);
            var d = go.AddComponent<PlayableDirector>();
            d.playableAsset = asset;
            d.binding = character.transform;
            d.priority = asset.name.Contains("Face") ? 3 : 20;
            players[path] = d;
            return d;
        }
    }
}

/// <summary>Keeps an anchor at a fixed world offset from its bone, so that it follows the patient but not the bone's turn.</summary>
public sealed class AnchorOffset : MonoBehaviour
{
    public Vector3 WorldOffset;

    protected override void LateUpdate()
    {
        if (transform.parent is { } bone) transform.position = bone.position + WorldOffset;
    }
}
