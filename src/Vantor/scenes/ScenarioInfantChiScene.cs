using System.Numerics;
using _Halden_;
using _Halden_.Scenarios;
using _Halden_.Scripts;
using _Halden_.UI;
using _Halden_.UI.Scenario;
using Halden;
using Plugins;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;
using Vantor.Engine.Video;

namespace Vantor.Scenes;

/// <summary>
/// The infant head-injury scenario: the patient's room with the infant and the medic, the assessment anchors on
/// the infant, the signs of each phase, the moments, scene activities and layouts per phase, the scenario
/// controller and its panels, each an object with its own UI document.
/// </summary>
public sealed class ScenarioInfantChiScene : SceneBuilder
{
    public const string Path = ScenePaths.ScenarioInfantChi;
    public const string Folder = "UI/Scenario/";
    public const string IntroImageId = "intro";

    /// <summary>The named points on the infant that the actions' icons follow: (name, bone path, offset in the world).</summary>
    public static readonly (string Name, string Bone, Vector3 WorldOffset)[] AnchorPoints =
    {
        // Seen from the side the head is at the left and the feet at the right (world z grows to the right): one row of icons above the
        // patient, one below, each near the part it examines, and the scalp beside the head.
        ("Anchor_Scalp", Head, new Vector3(0f, 0.11f, -0.17f)),
        ("Anchor_Fontanelle", Head, new Vector3(0f, 0.2f, -0.075f)),
        ("Anchor_Airway", Head, new Vector3(0f, 0.2f, 0.04f)),
        ("Anchor_Contact", Chest, new Vector3(0f, 0.2f, 0.01f)),
        ("Anchor_Vitals", "Hips/Spine", new Vector3(0f, 0.2f, 0.025f)),
        ("Anchor_Extremities", "Hips", new Vector3(0f, 0.2f, 0.19f)),
        ("Anchor_Pupils", Head + "/Eye.R", new Vector3(0f, -0.2f, -0.055f)),
        ("Anchor_Mouth", Head, new Vector3(0f, -0.21f, 0f)),
        ("Anchor_Neck", Chest + "/Neck", new Vector3(0f, -0.2f, 0.075f)),
        ("Anchor_Chest", Chest, new Vector3(0f, -0.2f, 0.09f)),
        ("Anchor_CapRefill", Chest + "/Shoulder.R/UpperArm.R/Forearm.R/Hand.R", new Vector3(0f, -0.18f, 0.2f)),
    };

    private const string Chest = "Hips/Spine/Chest";
    private const string Head = "Hips/Spine/Chest/Neck/Head";

    /// <summary>
    /// The camera layout of each phase, by name (the phase index picks the layout): the whole room on arrival; from
    /// above once the infant is drowsy, so the eyes, the fontanelle and the swelling face the viewer; along the body
    /// when the limbs posture. Each frames the whole infant, so every action's icon stays on screen.
    /// </summary>
    public static readonly string[] PhaseLayouts = { "VC Side", "VC Top", "VC Limbs" };

    public override IEnumerable<float> Build(Scene scene)
    {
        var rig = VirtualPatientRig.Build();
        yield return 0.4f;

        foreach (var (name, bone, offset) in AnchorPoints)
        {
            var parent = rig.Infant.transform.Find(bone) ?? rig.Infant.transform;
            var go = new GameObject(name, parent);
            go.AddComponent<AnchorOffset>().WorldOffset = offset;
            go.transform.position = parent.position + offset;
        }
        var signs = ScenarioSigns.Build(rig.Infant, rig.InfantParts.SkinMaterial, rig.InfantParts.HeadMaterial);
        var accessories = rig.Infant.GetComponent<CharacterAccessories>()!;
        var leads = signs[ScenarioSigns.MonitorLeads].gameObject;
        accessories._accessories.Add(new CharacterAccessory("MonitorLeads", leads));

        // The moments: the patient's condition, its signs, its default animation and the examinations per phase.
        var animations = rig.Infant.AddComponent<ScenarioAnimationController>();
        animations._characterCommands = rig.Commands;
        var handlers = rig.Infant.AddComponent<ScenarioAnimationHandlers>();
        // The medic's timelines signal the medic's object: their chaining signal reaches the handlers as a reaction.
        rig.Medic.GetComponent<SignalReceiver>()?.AddReaction(ScenarioAnimationIndex.FinishSignal, _ => handlers.OnFinishScenarioAnimationSignal());
        var index = ScenarioAnimationIndex.Load();
        if (index is null) Debug.LogError("ScenarioInfantChiScene: the scenario animations " + ScenarioAnimationIndex.Path + " are missing");
        var players = new ScenarioPlayers(rig.Infant, rig.Medic);
        foreach (var phase in Phases)
        {
            var data = Moment(phase, signs);
            foreach (var entry in index?.moments.FirstOrDefault(m => m.index == phase.Index)?.animations ?? new List<ScenarioAnimationIndex.AnimationEntry>())
            {
                var animation = new ScenarioAnimationsShuffled
                {
                    _animationId = entry.id, _isBaseAnimation = entry.@base, AutoTriggerNext = entry.autoTriggerNext, _parentData = data,
                };
                animation._patientBodyAnimations.AddRange(entry.patientBody.Select(players.Infant));
                animation._patientFaceAnimations.AddRange(entry.patientFace.Select(players.Infant));
                animation._medicBodyAnimations.AddRange(entry.medicBody.Select(players.Medic));
                data.ScenarioAnimations.Add(animation);
            }
            animations.Animations.Add(data);
        }

        // What stays on from one phase to the next: the blanket is off for the examination, the monitor leads once attached.
        var activities = rig.Infant.AddComponent<SceneActivityController>();
        var blanket = rig.InfantParts.Props.GetValueOrDefault("Blanket");
        for (var t = 0; t < 3; t++)
        {
            var data = new SceneActivityData { TimeIndex = t };
            if (blanket is not null) data.SceneObjects.Add(new SceneActivity(blanket, false));
            if (t >= 2) data.SceneObjects.Add(new SceneActivity(leads, true));
            activities._sceneActivityData.Add(data);
        }

        var layouts = rig.Layouts;
        var byName = layouts._layouts.ToDictionary(l => l.VirtualCamera?.gameObject.name ?? "", l => l);
        var phaseLayouts = PhaseLayouts.Select(n => byName.GetValueOrDefault(n)).OfType<SceneLayout>().ToList();
        layouts._layouts.RemoveAll(phaseLayouts.Contains);
        layouts._layouts.InsertRange(0, phaseLayouts);
        yield return 0.6f;

        var root = new GameObject("ScenarioController");
        root.SetActive(false);
        var controller = root.AddComponent<ScenarioController>();
        controller.patientAccessories = accessories;
        controller.patientAudio = rig.Infant.GetComponent<AudioSource>();
        controller.sceneLayoutController = layouts;
        controller.sceneActivityController = activities;
        controller.scenarioAnimationController = animations;
        controller.probeLayouts = new Dictionary<string, string>(ProbeLayouts);
        controller.lidsHeldOpen = new HashSet<string>(LidsHeldOpen);
        controller.patientEyelids = rig.Infant.GetComponent<CharacterEyelids>();
        controller.clocks = SpriteCollection.FromResources(SkillStationGcsScene.ClockPaths);
        controller.introImage = IntroImageId;
        controller.images = Images();
        controller.startTemplate = Template("Start");
        controller.introTemplate = Template("Intro");
        controller.pickManyTemplate = Template("PickMany");
        controller.pickOneTemplate = Template("PickOne");
        controller.pickOneOptionTemplate = Template("PickOneOption");
        controller.questionFeedbackTemplate = Template("QuestionFeedback");
        controller.timePassingTemplate = Template("TimePassing");
        controller.performanceFeedbackConfiguration = new PerformanceFeedbackConfiguration
        {
            template = Template("PerformanceFeedback"),
            resultTree = Resources.Load<VisualTreeAsset>("UI/Common/GenericResult"),
            phaseTree = Template("PhaseFeedback"),
            itemTree = Template("FeedbackItem"),
            answerTree = Template("FeedbackAnswer"),
            questionTree = Template("FeedbackQuestion"),
            pickManyTree = Resources.Load<VisualTreeAsset>("UI/Common/PickManyQuestionFeedback"),
            fakeAnswerTree = Resources.Load<VisualTreeAsset>("UI/Common/PickManyAnswer"),
        };

        controller.mainUI = Panel<ScenarioUI>(root, "ScenarioUI", 10, UiObjectTemplates.GenericScreenTemplate);
        controller.mainUI.template = Template("ScenarioUIBody");
        controller.mainUI.headerBackground = new Color(0.06f, 0.09f, 0.13f, 0.55f);
        controller.mainUI.contentBackground = new Color(0f, 0f, 0f, 0f);
        controller.assessIcons = Panel<AssessIcons>(root, "AssessIcons", 12, Folder + "AssessIcons");
        controller.assessFindings = Panel<AssessFindings>(root, "AssessFindings", 20, Folder + "AssessFindings");
        controller.assessFindings.videoPlayer = controller.assessFindings.gameObject.AddComponent<VideoPlayer>();
        controller.findings = Panel<Findings>(root, "Findings", 40, Folder + "Findings");
        controller.findings.physicalTemplate = Template("FindingsPhysical");
        controller.secondaryUI = Panel<GenericScreen>(root, "SecondaryUI", 30, UiObjectTemplates.GenericScreenTemplate);
        controller.secondaryUI.headerBackground = Color.FromBytes(0x7A, 0x77, 0xD1, 0xFF);
        controller.secondaryUI.contentBackground = KnowledgeTestScene.SurfaceColor;
        yield return 0.9f;
        root.SetActive(true);
        yield return 1f;
    }

    /// <summary>The patient in one phase: state of mind, breathing, eyelids and the signs switched on.</summary>
    public sealed record PhaseMoment(int Index, CharacterMindState Mind, RespirationType Breathing, uint Rate, EyelidState Eyelids, params string[] Signs);

    /// <summary>
    /// The phases' moments as the scenario's states table describes them: on arrival awake, crying at times but
    /// consolable, with a bruised swelling and equal brisk pupils; then drowsy, eyes closed, the swelling larger, the
    /// fontanelle bulging and the right pupil 4 mm and sluggish; then unresponsive but to pain, breathing shallow and
    /// irregular, pale, the right pupil 6 mm and fixed.
    /// </summary>
    public static readonly PhaseMoment[] Phases =
    {
        new(0, CharacterMindState.Calm, RespirationType.Normal, 36, EyelidState.Open, ScenarioSigns.ScalpSwelling, ScenarioSigns.PupilsEqual),
        new(1, CharacterMindState.Stupor, RespirationType.Normal, 30, EyelidState.Closed,
            ScenarioSigns.ScalpSwellingLarger, ScenarioSigns.BulgingFontanelle, ScenarioSigns.RightPupilSluggish),
        new(2, CharacterMindState.Comatose, RespirationType.Shallow, 16, EyelidState.Closed,
            ScenarioSigns.ScalpSwellingLarger, ScenarioSigns.BulgingFontanelle, ScenarioSigns.RightPupilFixed, ScenarioSigns.Pallor, ScenarioSigns.IrregularBreathing),
    };

    /// <summary>
    /// Per action id, the camera that shows what the examination looks at while its probes are shown: the face for
    /// the pupils and the fontanelle, the head from above for the scalp, the chest for breathing and the pulse, the
    /// limbs for capillary refill and movement.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> ProbeLayouts = new Dictionary<string, string>
    {
        ["airway"] = "VC Chest", ["pupils"] = "VC Head", ["fontanelle"] = "VC Head", ["head"] = "VC Top",
        ["caprefill"] = "VC Limbs", ["extremities"] = "VC Limbs", ["vitals"] = "VC Chest",
    };

    /// <summary>The examinations for which the medic holds the infant's eyelids open, in every phase: the pupils.</summary>
    public static readonly string[] LidsHeldOpen = { "pupils" };

    /// <summary>Priority of the scenario's players: above the idles, motions and expressions they take over from.</summary>
    public const int ScenarioPriority = 7;

    private static ScenarioAnimationData Moment(PhaseMoment phase, Dictionary<string, PlayableDirector> signs)
    {
        var data = new ScenarioAnimationData
        {
            PatientProperties = new CharacterProperties
            {
                StateOfMind = phase.Mind, RespirationType = phase.Breathing, RespirationRate = phase.Rate, EyelidsStartingState = phase.Eyelids,
                // Awake eyes blink: open for a few seconds, shut for a moment. The lids move in a fraction of a second
                // (weight per frame), a little slower in a drowsy or unconscious infant, so eyes opened for an examination
                // are open while it is shown.
                UseBlinking = phase.Eyelids == EyelidState.Open,
                EyelidsOpenHoldSecs = 3.5f, EyelidsCloseHoldSecs = 0.15f,
                EyelidsOpeningSpeed = phase.Eyelids == EyelidState.Open ? 8f : 4f, EyelidsClosingSpeed = phase.Eyelids == EyelidState.Open ? 8f : 4f,
                SignsAndSymptoms = phase.Signs.Select(n => signs[n]).ToList(),
            },
        };
        data.SetScenarioTimeIndex(phase.Index);
        return data;
    }

    /// <summary>One player per scenario timeline and character, made on first use and shared by every moment that plays it.</summary>
    private sealed class ScenarioPlayers(GameObject infant, GameObject medic)
    {
        private readonly Dictionary<(GameObject, string), PlayableDirector?> _players = new();

        public PlayableDirector? Infant(string path) => Get(infant, path);
        public PlayableDirector? Medic(string path) => Get(medic, path);

        private PlayableDirector? Get(GameObject character, string path)
        {
            if (_players.TryGetValue((character, path), out var d)) return d;
            var asset = TimelineAsset.Load(path);
            if (asset is null) Debug.LogError("ScenarioInfantChiScene: scenario timeline missing: " + path);
            else
            {
                var holder = character.transform.Find("ScenarioTimelines") ?? new GameObject("ScenarioTimelines", character.transform).transform;
                d = new GameObject(asset.name, holder).AddComponent<PlayableDirector>();
                d.playableAsset = asset;
                d.binding = character.transform;
                d.priority = ScenarioPriority;
            }
            return _players[(character, path)] = d;
        }
    }

    /// <summary>The pictures the screens may show beside their text: id, picture resource, side.</summary>
    public static readonly (string Id, string Sprite, PlacementSide Side)[] ImageTable =
    {
        (IntroImageId, "UI_Images/scenario/infant_fall", PlacementSide.Right),
        ("fontanelle", "UI_Images/scenario/fontanelle", PlacementSide.Right),
        ("pupils", "UI_Images/scenario/pupils", PlacementSide.Left),
        ("head_position", "UI_Images/scenario/head_position", PlacementSide.Right),
    };

    private static ScenarioController.PredefinedImagePlacement[] Images() =>
        ImageTable.Select(i => new ScenarioController.PredefinedImagePlacement
        {
            id = i.Id,
            placement = new ImagePlacement(Resources.Load<Sprite>(i.Sprite), i.Side),
        }).ToArray();

    private static T Panel<T>(GameObject parent, string name, float sortOrder, string templatePath) where T : TopLevelUI, new()
    {
        var go = new GameObject(name, parent.transform);
        go.SetActive(false);
        var document = go.AddComponent<UIDocument>();
        document.templatePath = templatePath;
        document.sortingOrder = sortOrder;
        var panel = go.AddComponent<T>();
        panel.view = document;
        return panel;
    }

    private static VisualTreeAsset Template(string name) =>
        Resources.Load<VisualTreeAsset>(Folder + name) ?? throw new InvalidOperationException("No UI template at " + Folder + name);
}
