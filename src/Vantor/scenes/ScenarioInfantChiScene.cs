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

    /// <summary>The camera layout of each phase, by name (the phase index picks the layout).</summary>
    public static readonly string[] PhaseLayouts = { "VC Side", "VC Side", "VC Side" };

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

        // The moments: the patient's condition, its signs and its default animation per phase.
        var animations = rig.Infant.AddComponent<ScenarioAnimationController>();
        animations._characterCommands = rig.Commands;
        rig.Infant.AddComponent<ScenarioAnimationHandlers>();
        var faceCalm = rig.InfantCollections.GetValueOrDefault("Idle_Face_Calm")?.Timelines ?? new List<PlayableDirector?>();
        var faceAgitated = rig.InfantCollections.GetValueOrDefault("Idle_Face_Agitated")?.Timelines ?? new List<PlayableDirector?>();
        animations.Animations.Add(Moment(0, CharacterMindState.Agitated, RespirationType.Normal, 36, EyelidState.Open, faceAgitated,
            signs[ScenarioSigns.ScalpSwelling]));
        animations.Animations.Add(Moment(1, CharacterMindState.Stupor, RespirationType.Normal, 30, EyelidState.Open, faceCalm,
            signs[ScenarioSigns.ScalpSwelling], signs[ScenarioSigns.BulgingFontanelle], signs[ScenarioSigns.UnequalPupils]));
        animations.Animations.Add(Moment(2, CharacterMindState.Comatose, RespirationType.Shallow, 16, EyelidState.Closed, new List<PlayableDirector?>(),
            signs[ScenarioSigns.ScalpSwelling], signs[ScenarioSigns.BulgingFontanelle], signs[ScenarioSigns.UnequalPupils],
            signs[ScenarioSigns.Pallor], signs[ScenarioSigns.IrregularBreathing]));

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

    private static ScenarioAnimationData Moment(int index, CharacterMindState mind, RespirationType breathing, uint rate, EyelidState eyelids,
        List<PlayableDirector?> faces, params PlayableDirector[] signs)
    {
        var data = new ScenarioAnimationData
        {
            PatientProperties = new CharacterProperties
            {
                StateOfMind = mind, RespirationType = breathing, RespirationRate = rate, EyelidsStartingState = eyelids,
                UseBlinking = eyelids == EyelidState.Open,
                SignsAndSymptoms = signs.ToList(),
            },
        };
        data.SetScenarioTimeIndex(index);
        var idle = new ScenarioAnimationsShuffled { _animationId = "Idle " + index, _isBaseAnimation = true, _parentData = data };
        idle._patientFaceAnimations.AddRange(faces);
        data.ScenarioAnimations.Add(idle);
        return data;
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
