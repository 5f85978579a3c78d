/*
 * Sets up the virtual patient for trying out by hand. RigPreviewScene builds the rig and gives it
 * to a RigPreviewController, whose Start begins the rig, applies the settings and binds the side
 * panel last. Keys, panel buttons and settings share one set of operations, which change the
 * controller's state, pass the change to the rig and call Refresh to redraw the panel. After
 * Update, LateUpdate lays a frozen pose again if one was asked for and fits the camera beside the
 * panel. RigPreviewMoments receives the calls the timelines make on the characters.
 */
using System.Globalization;
using _Halden_.Scripts.GCS;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;
using Vantor.Engine.UI;

namespace Vantor.Scenes;

/// <summary>
/// The authoring scene of the virtual patient: the infant and the medic in a layout, driven from a side panel and
/// the keyboard (and, for unattended runs, from settings named "RigPreview.*"): state of mind, breathing style and
/// rate, eyelids and blinking, any timeline of the library, props, layouts and texture groups.
/// </summary>
public sealed class RigPreviewScene : SceneBuilder
{
    public const string Path = _Halden_.ScenePaths.RigPreview;

    public override IEnumerable<float> Build(Scene scene)
    {
        var rig = VirtualPatientRig.Build();
        yield return 0.8f;
        var go = new GameObject("RigPreview");
        go.AddComponent<UIDocument>().templatePath = RigPreviewController.TemplatePath;
        // Rig has to be set before the controller's Start runs: Start returns at once on a null
        // rig, and the panel would then stay unbound.
        go.AddComponent<RigPreviewController>().Rig = rig;
        yield return 1f;
    }
}

/// <summary>
/// Control of the preview from its side panel and the keyboard (both reach the same operations, and the panel shows
/// what is in force); the handlers the stimulus timelines call land on <see cref="RigPreviewMoments"/>.
/// </summary>
public sealed class RigPreviewController : MonoBehaviour
{
    public const string TemplatePath = "UI/RigPreview/RigPreview";

    /// <summary>
    /// TextureGroups, TextureGroupNames and Vests are read with the same index, so they must stay
    /// equal in length and order. Index 1, for example, gives Skin_Medium, the label "Medium" and
    /// Vest_Yellow.
    /// </summary>
    private static readonly string[] TextureGroups = { "Skin_Light", "Skin_Medium", "Skin_Dark" };
    private static readonly string[] TextureGroupNames = { "Light", "Medium", "Dark" };
    private static readonly string[] Vests = { "Vest_Blue", "Vest_Yellow", "Vest_White" };
    /// <summary>
    /// These ids go to CharacterAccessories, while PropNames holds the labels and PropKeys the keys
    /// at the same index. Update and BindPanel loop over the length of Props, so a new prop needs
    /// an entry in the other two as well.
    /// </summary>
    private static readonly string[] Props = { "CervicalCollar", "PulseOximeter", "OxygenMask", "Blanket" };
    private static readonly string[] PropNames = { "Collar", "Pulse oximeter", "Oxygen mask", "Blanket" };
    private static readonly RespirationType[] Respirations = { RespirationType.Shallow, RespirationType.Normal, RespirationType.Deep };
    // Key names are looked up every frame, so they are spelt once here rather than built in the loop.
    private static readonly string[] StateKeys = { "1", "2", "3", "4", "5" };
    private static readonly string[] PropKeys = { "F1", "F2", "F3", "F4" };

    public VirtualPatientRig? Rig { get; set; }
    /// <summary>
    /// Holds the wanted state of the character: operations write here first and then pass it on
    /// through Commands, and the panel shows what it reads back from here.
    /// </summary>
    private readonly CharacterProperties _properties = new()
    {
        StateOfMind = CharacterMindState.Calm, UseBlinking = true, RandomizeBlinking = true,
        EyelidsCloseHoldSecs = 0.15f, EyelidsOpenHoldSecs = 2.5f, EyelidsClosingSpeed = 8f, EyelidsOpeningSpeed = 6f,
    };
    private List<string> _library = new();
    /// <summary>
    /// Starts at -1 so that the first press of N plays entry 0: (-1 + 1) % Count is 0.
    /// </summary>
    private int _libraryIndex = -1;
    private int _layoutIndex;
    private int _skin;
    private readonly HashSet<string> _propsOn = new();
    private PlayableDirector? _playing;
    /// <summary>
    /// What the last Refresh found; Update compares it with the director's present state to decide
    /// whether a redraw is due.
    /// </summary>
    private bool _playingShown;

    private VisualElement? _panel;
    private bool _panelHidden;
    private Label? _status, _rate, _adjust;
    private Toggle? _blinking, _random;
    private Button? _pause;
    /// <summary>
    /// Each chip is kept with a test of whether its choice is in force, so Refresh can light the
    /// chips without knowing what they stand for.
    /// </summary>
    private readonly List<(Button Chip, Func<bool> On)> _chips = new();
    private readonly List<(VisualElement Row, string Name)> _entries = new();

    /// <summary>The timeline started last, if any.</summary>
    public PlayableDirector? Playing => _playing;
    public CharacterProperties Properties => _properties;
    public string ActiveLayout => Rig is null ? "" : Rig.Layouts.__layoutNames()[_layoutIndex];

    /// <summary>
    /// The panel is bound last because its chips and rows are made from the library and the layout
    /// names read here. The operations called before that also call Refresh, which skips the
    /// drawing while _panel is still null; the Refresh at the end draws everything once.
    /// </summary>
    protected override void Start()
    {
        if (Rig is null) return;
        Rig.Begin();
        Rig.Infant.AddComponent<RigPreviewMoments>();
        Rig.Medic.AddComponent<RigPreviewMoments>();
        // Infant timelines come first, so N steps through all of them before it reaches the
        // medic's.
        _library = Rig.Library.infant.library.Concat(Rig.Library.medic.library).ToList();
        // The name must match the enum member in letter case too; a word that does not parse falls
        // back to Calm.
        _properties.StateOfMind = Enum.TryParse<CharacterMindState>(Settings.Get("RigPreview.State", "Calm"), out var s) ? s : CharacterMindState.Calm;
        _properties.RespirationType = Enum.TryParse<RespirationType>(Settings.Get("RigPreview.Respiration", "Normal"), out var r) ? r : RespirationType.Normal;
        // Read as an unsigned number: "120" is cut to 80, while "-5" does not parse and leaves the
        // rate the properties already had.
        if (uint.TryParse(Settings.Get("RigPreview.Rate", "30"), out var rate)) _properties.RespirationRate = Math.Min(80u, rate);
        // Has to come before ApplyState, which loads these properties into the rig. It follows the
        // same rule as SetState for the two states with closed eyes.
        if (_properties.StateOfMind is CharacterMindState.Stupor or CharacterMindState.Comatose)
        {
            _properties.EyelidsStartingState = EyelidState.Closed;
            _properties.UseBlinking = false;
        }
        ApplyState();
        var layout = Settings.Get("RigPreview.Layout", "");
        if (layout.Length > 0) ActivateLayout(Array.IndexOf(Rig.Layouts.__layoutNames(), layout));
        // This toggles rather than switches on, so a prop listed twice ends up off.
        foreach (var p in Settings.Get("RigPreview.Props", "").Split(',', StringSplitOptions.RemoveEmptyEntries)) ToggleProp(p.Trim());
        var play = Settings.Get("RigPreview.Play", "");
        // Several names can run together, for instance one of the infant and one of the medic,
        // because Play stops only the director it is about to start. The last name found is the
        // one Space and Replay repeat.
        foreach (var name in play.Split(',', StringSplitOptions.RemoveEmptyEntries)) Play(name.Trim());
        // The default "0" parses, so the first texture group is applied even when the setting is
        // absent.
        if (int.TryParse(Settings.Get("RigPreview.Skin", "0"), out var skin)) SetSkin(skin);
        _panelHidden = !Settings.GetBool("RigPreview.Panel", true);
        ApplyFaceSettings();
        // Runs after ApplyState because a fixed pose replaces the eyelid and blinking values that
        // the state of mind has just set.
        FreezeFromSettings();
        BindPanel();
        Refresh();
    }

    /// <summary>The infant's face controls, for unattended pictures: pupils, gaze, fontanelle and scalp.</summary>
    private void ApplyFaceSettings()
    {
        var face = Rig!.Infant.GetComponent<InfantFace>();
        if (face is null) return;
        // One value sets both pupils; with two, the second is used for the other eye, unless it
        // does not parse, in which case the first serves for both.
        var pupils = Settings.Get("RigPreview.Pupils", "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (pupils.Length > 0 && Enum.TryParse<PupilSize>(pupils[0], out var left))
            face.SetPupils(left, pupils.Length > 1 && Enum.TryParse<PupilSize>(pupils[1], out var right) ? right : left);
        // The invariant culture makes "0.5" read the same on every machine. An absent setting
        // counts as 0 and is still sent to the face, as is the swelling below.
        if (float.TryParse(Settings.Get("RigPreview.Fontanelle", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) face.SetFontanelle(f);
        if (float.TryParse(Settings.Get("RigPreview.Swelling", "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var sw)) face.SetScalpSwelling(sw);
        if (Settings.Get("RigPreview.Gaze", "") == "Hand") face.Follow(Rig.Medic.transform.Find("Hips/Spine/Chest/Shoulder.R/UpperArm.R/Forearm.R/Hand.R"));
    }

    private readonly List<(PlayableDirector Player, double Time)> _frozen = new();
    /// <summary>
    /// Separate from the list above because the pose "Rest" freezes the patient while leaving that
    /// list empty.
    /// </summary>
    private bool _freeze;

    /// <summary>
    /// "RigPreview.Pose" holds a fixed pose for pictures: "Rest", or timelines at times ("Posture_Flexion@2.5,
    /// Cry_Face@2"); nothing else plays then. "RigPreview.Eyes" is Open, Half or Closed.
    /// </summary>
    private void FreezeFromSettings()
    {
        var pose = Settings.Get("RigPreview.Pose", "");
        // Without a pose the method ends here, so "RigPreview.Eyes" has an effect only together
        // with "RigPreview.Pose".
        if (pose.Length == 0) return;
        _freeze = true;
        var rig = Rig!;
        foreach (var item in pose.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (item == "Rest") continue;
            var at = item.IndexOf('@');
            var name = at < 0 ? item : item[..at];
            var time = at < 0 ? 0 : double.Parse(item[(at + 1)..], CultureInfo.InvariantCulture);
            // When nothing matches, FirstOrDefault gives an empty pair whose Value is null, which
            // the next line tests. Infant players are searched first, so they win if a name occurs
            // on both sides.
            var d = rig.InfantPlayers.Concat(rig.MedicPlayers).FirstOrDefault(kv => kv.Value.name == name).Value;
            if (d is null) Debug.LogWarning("RigPreview: no timeline named " + name);
            else _frozen.Add((d, time));
        }
        var eyes = Settings.Get("RigPreview.Eyes", "Open");
        _properties.UseBlinking = false;
        // Half is not a lid state of its own: the lids count as Open, and an adjustment of 55
        // instead of 15 keeps them partly lowered.
        _properties.EyelidsStartingState = eyes == "Closed" ? EyelidState.Closed : EyelidState.Open;
        _properties.OpenEyelidsAdjustment = eyes == "Half" ? 55 : 15;
        Commands.SetEyelidsProperties(_properties);
    }

    /// <summary>Stops whatever started and lays the fixed pose again: rest poses first, then the chosen moments.</summary>
    private void HoldFrozenPose()
    {
        // Runs in every LateUpdate, so a timeline that a key started during Update is stopped
        // again before the pose is laid. Each later step can overwrite what an earlier one set, so
        // the chosen moments must stay last; placed earlier, they would be lost under the rest
        // pose or the cleared face.
        var rig = Rig!;
        foreach (var d in rig.InfantPlayers.Values.Concat(rig.MedicPlayers.Values))
            if (d.state == PlayState.Playing) d.Stop();
        // Each character's rest entry is the key of a player in its own dictionary; a character
        // without that player is passed over.
        foreach (var (players, rest) in new[] { (rig.InfantPlayers, rig.Library.infant.rest), (rig.MedicPlayers, rig.Library.medic.rest) })
            if (players.TryGetValue(rest, out var r)) r.Evaluate();
        // Breath held at its start, and a still face: only the chosen moments and the eyelids shape it.
        foreach (var b in rig.Library.infant.breathing)
            if (rig.InfantPlayers.TryGetValue(b.timeline, out var breath)) { breath.time = 0; breath.Evaluate(); }
        var head = rig.InfantParts.Head;
        // The first two shapes of the list keep their weights. The others and "Coo" go to 0, and a
        // chosen moment evaluated below may raise them again.
        foreach (var shape in InfantModel.BlendShapes.Skip(2).Append("Coo")) head.SetBlendShapeWeight(shape, 0);
        foreach (var (d, time) in _frozen)
        {
            d.time = time;
            d.Evaluate();
        }
    }

    private CharacterCommands Commands => Rig!.Commands;

    /// <summary>
    /// Sends the whole set of properties to the rig, then the face and the spontaneous motions that
    /// follow from the state of mind. Start and SetState need all of it; the narrower operations
    /// send only their own part.
    /// </summary>
    private void ApplyState()
    {
        var rig = Rig!;
        Commands.LoadProperties(_properties);
        Commands.ActivateFacialExpression(_properties.StateOfMind);
        var motions = rig.Infant.GetComponent<CharacterSpontaneousMotions>()!;
        // A new controller treats Happy as already in force, so go through another state to build its lists.
        if (_properties.StateOfMind == CharacterMindState.Happy) motions.UpdateFromStateOfMind(CharacterMindState.Calm);
        motions.UpdateFromStateOfMind(_properties.StateOfMind);
        // A comatose infant has no spontaneous motions, so there is nothing to start.
        if (motions._controller._playlist.Count > 0) motions._controller.PlayCurrent();
        Debug.Log("RigPreview: " + _properties.StateOfMind + ", " + _properties.RespirationType + " at " + _properties.RespirationRate + "/min");
    }

    // ---- operations (keys and panel) ---------------------------------------------------------------------

    public void SetState(CharacterMindState state)
    {
        _properties.StateOfMind = state;
        var closed = state is CharacterMindState.Stupor or CharacterMindState.Comatose;
        _properties.EyelidsStartingState = closed ? EyelidState.Closed : EyelidState.Open;
        _properties.UseBlinking = !closed;
        ApplyState();
        // Sounds belong to a change made here, not to ApplyState, so the state set at start-up
        // makes none. States not named below trigger no sound.
        if (state == CharacterMindState.Agitated) Commands.TriggerRandomSound("CryInconsolable");
        else if (state == CharacterMindState.Happy) Commands.TriggerRandomSound("Coo");
        else if (state == CharacterMindState.Stupor) Commands.TriggerRandomSound("Moan");
        Refresh();
    }

    public void SetRespiration(RespirationType type)
    {
        Commands.SetRespirationStyle(_properties.RespirationType = type);
        Refresh();
    }

    /// <summary>Breaths per minute up or down, kept between 0 (breathing stops) and 80.</summary>
    public void ChangeRate(int delta)
    {
        // The sum is signed so that it can fall below zero before it is clamped: 2 with a delta of
        // -4 gives -2 and becomes 0, and 78 with +4 becomes 80. Only then is it turned back into
        // an unsigned rate.
        var rate = (int)_properties.RespirationRate + delta;
        Commands.SetRespirationRate(_properties.RespirationRate = (uint)Math.Clamp(rate, 0, 80));
        Refresh();
    }

    public void SetBlinking(bool on)
    {
        _properties.UseBlinking = on;
        Commands.SetEyelidsProperties(_properties);
        Refresh();
    }

    public void SetRandomBlinking(bool on)
    {
        _properties.RandomizeBlinking = on;
        Commands.SetEyelidsProperties(_properties);
        Refresh();
    }

    public void TogglePause()
    {
        // The pause state is read from the eyelids component instead of being kept here, and
        // Refresh reads the same place for the button's text, so the two agree.
        var lids = Rig!.Infant.GetComponent<CharacterEyelids>()!;
        if (lids.IsPaused) Commands.ResumeBlinking(); else Commands.PauseBlinking();
        Refresh();
    }

    /// <summary>How much less than fully the eyes open, in steps of 5 between 0 and 90.</summary>
    public void ChangeOpenAdjustment(int delta)
    {
        // The step of 5 comes from the callers; this line only holds the range, so 90 plus 5 stays
        // 90.
        _properties.OpenEyelidsAdjustment = Math.Clamp(_properties.OpenEyelidsAdjustment + delta, 0, 90);
        Commands.SetEyelidsProperties(_properties);
        Refresh();
    }

    public void ActivateLayout(int index)
    {
        var names = Rig!.Layouts.__layoutNames();
        // An index out of range is ignored. Start relies on this, since Array.IndexOf gives -1 for
        // a layout name it does not find.
        if (index < 0 || index >= names.Length) return;
        _layoutIndex = index;
        Rig.Layouts.ActivateByIndex(index);
        Refresh();
    }

    /// <summary>Plays a library timeline by name (infant or medic) from its start.</summary>
    public void Play(string name)
    {
        var rig = Rig!;
        // The match is on the director's name, infant before medic; no match gives null, and then
        // _playing and the library index keep their values.
        var d = rig.InfantPlayers.Concat(rig.MedicPlayers).FirstOrDefault(kv => kv.Value.name == name).Value;
        if (d is null) { Debug.LogWarning("RigPreview: no timeline named " + name); return; }
        // Stopping first makes a second call for a running timeline a restart.
        d.Stop();
        d.Play();
        _playing = d;
        // Moves the library position along, so N and M go on from a timeline picked in the panel.
        // A name outside the library leaves the position where it was.
        var index = _library.FindIndex(p => Name(p) == name);
        if (index >= 0) _libraryIndex = index;
        // The name alone decides this: Cry_Face, for example, also sets off a crying sound.
        if (name.StartsWith("Cry")) Commands.TriggerRandomSound("CryConsolable");
        Debug.Log("RigPreview: playing " + name);
        Refresh();
    }

    public void StopPlaying()
    {
        // The reference is kept after stopping, so Space and Replay can start the same timeline
        // again.
        _playing?.Stop();
        Refresh();
    }

    public void ToggleProp(string id)
    {
        var acc = Rig!.Infant.GetComponent<CharacterAccessories>()!;
        // Remove returns true only if the id was in the set, so it both tests and clears the entry
        // in one step.
        if (_propsOn.Remove(id)) acc.Deactivate(id);
        else { _propsOn.Add(id); acc.Activate(id); }
        Refresh();
    }

    public void SetSkin(int index)
    {
        // The remainder is taken twice because % keeps the sign in C#: -1 gives -1, plus 3 is 2,
        // and 2 stays 2. Going up, 3 wraps to 0, which lets the G key simply pass _skin + 1.
        _skin = ((index % TextureGroups.Length) + TextureGroups.Length) % TextureGroups.Length;
        new CharacterTextureGroup
        {
            SkinMaterial = "Rig/Materials/InfantSkin", SkinTexture = "Rig/Textures/" + TextureGroups[_skin],
            ClothingMaterial = "Rig/Materials/InfantClothing", ClothingTexture = "Rig/Textures/" + Vests[_skin],
        }.UpdateTextures();
        Refresh();
    }

    protected override void Update()
    {
        if (Rig is null) return;
        // The position of the key is cast straight to the enum, so the numeric order of
        // CharacterMindState decides what each digit means: "1" is value 0.
        for (var i = 0; i < StateKeys.Length; i++)
            if (Input.GetKeyDown(StateKeys[i])) SetState((CharacterMindState)i);
        if (Input.GetKeyDown("Q")) SetRespiration(RespirationType.Shallow);
        if (Input.GetKeyDown("W")) SetRespiration(RespirationType.Normal);
        if (Input.GetKeyDown("E")) SetRespiration(RespirationType.Deep);
        if (Input.GetKeyDown("Up")) ChangeRate(4);
        if (Input.GetKeyDown("Down")) ChangeRate(-4);
        if (Input.GetKeyDown("B")) SetBlinking(!_properties.UseBlinking);
        if (Input.GetKeyDown("P")) TogglePause();
        // This key and the next act on the eyelids directly: they leave _properties unchanged and
        // do not redraw the panel.
        if (Input.GetKeyDown("O")) Commands.OpenEyelids();
        if (Input.GetKeyDown("C")) Commands.CloseEyelids();
        if (Input.GetKeyDown("LeftBracket")) ChangeOpenAdjustment(-5);
        if (Input.GetKeyDown("RightBracket")) ChangeOpenAdjustment(5);
        if (Input.GetKeyDown("N") && _library.Count > 0) Play(Name(_library[(_libraryIndex + 1) % _library.Count]));
        // Count is added before the remainder so that stepping back from entry 0 does not go
        // negative: with 5 entries, (0 - 1 + 5) % 5 is 4, the last one.
        if (Input.GetKeyDown("M") && _library.Count > 0) Play(Name(_library[(_libraryIndex - 1 + _library.Count) % _library.Count]));
        if (Input.GetKeyDown("Space") && _playing is not null) Play(_playing.name);
        if (Input.GetKeyDown("L")) ActivateLayout((_layoutIndex + 1) % Rig.Layouts.__layoutNames().Length);
        for (var i = 0; i < Props.Length; i++)
            if (Input.GetKeyDown(PropKeys[i])) ToggleProp(Props[i]);
        if (Input.GetKeyDown("G")) SetSkin(_skin + 1);
        if (Input.GetKeyDown("H")) { _panelHidden = !_panelHidden; Refresh(); }
        // A timeline that ends by itself no longer shows as playing.
        var playing = _playing is { state: PlayState.Playing };
        if (playing != _playingShown) Refresh();
    }

    protected override void LateUpdate()
    {
        // Done here rather than in Update so that the fixed pose is laid after the keys of this
        // frame have acted.
        if (_freeze && Rig is not null) HoldFrozenPose();
        FitCamera();
    }

    /// <summary>The camera draws beside the panel, so nothing of the patient is hidden behind it.</summary>
    private void FitCamera()
    {
        if (Rig is null) return;
        var cover = 0f;
        var doc = GetComponent<UIDocument>();
        // If any of these conditions fails, cover stays 0 and the camera takes the full width, as
        // it does when H hides the panel.
        if (_panel is not null && !_panelHidden && EngineLoop.Compositor.Enabled && doc?.panel is { } panel && Screen.width > 0)
        {
            // Until layout has given the panel a width, 360 is used in its place.
            var width = _panel.layout.width > 0 ? _panel.layout.width : 360f;
            // Panel units times the scale give pixels, and dividing by the screen width gives a
            // share. A width of 360 at scale 1.5 on a screen of 1800 is 540 / 1800 = 0.3, so the
            // camera keeps 0.7. The upper limit leaves it at least 0.4.
            cover = Math.Clamp(width * panel.scale / Screen.width, 0f, 0.6f);
        }
        var rect = new Vantor.Engine.Rect(0, 0, 1 - cover, 1);
        // Written only when it differs, since this runs every frame.
        if (Rig.MainCamera.rect != rect) Rig.MainCamera.rect = rect;
    }

    // ---- panel -------------------------------------------------------------------------------------------

    private void BindPanel()
    {
        var root = GetComponent<UIDocument>()?.rootVisualElement;
        _panel = root?.Q<VisualElement>("RigPanel");
        // Without a document or a "RigPanel" element, _panel is null and Refresh draws nothing,
        // while the keys go on working. The other elements are optional too: each is tested for
        // null before use.
        if (root is null || _panel is null) return;
        var rig = Rig!;
        _status = root.Q<Label>("Status");
        _rate = root.Q<Label>("Rate");
        _adjust = root.Q<Label>("Adjust");
        _pause = root.Q<Button>("PauseBlinking");

        var states = root.Q<VisualElement>("States");
        foreach (var state in Enum.GetValues<CharacterMindState>())
            Chip(states, state.ToString(), () => SetState(state), () => _properties.StateOfMind == state);
        var respirations = root.Q<VisualElement>("Respirations");
        foreach (var type in Respirations)
            Chip(respirations, type.ToString(), () => SetRespiration(type), () => _properties.RespirationType == type);
        var layouts = root.Q<VisualElement>("Layouts");
        var names = rig.Layouts.__layoutNames();
        for (var i = 0; i < names.Length; i++)
        {
            // The lambdas run long after the loop, and a for loop has a single variable for all
            // its turns. Without this copy every chip would see the final i, which equals
            // names.Length and which ActivateLayout ignores.
            var index = i;
            Chip(layouts, names[i], () => ActivateLayout(index), () => _layoutIndex == index);
        }
        var props = root.Q<VisualElement>("Props");
        for (var i = 0; i < Props.Length; i++)
        {
            var id = Props[i];
            Chip(props, PropNames[i], () => ToggleProp(id), () => _propsOn.Contains(id));
        }
        var skins = root.Q<VisualElement>("Skins");
        for (var i = 0; i < TextureGroups.Length; i++)
        {
            var index = i;
            Chip(skins, TextureGroupNames[i], () => SetSkin(index), () => _skin == index);
        }

        // The scenario opened at a phase (the phases before it recorded as answered right), to see that phase's patient.
        var phases = root.Q<VisualElement>("ScenarioPhases");
        // The content is loaded only if the template has this section, and only its first scenario
        // gets chips.
        if (phases is not null && _Halden_.DataSource.Load().scenarios.FirstOrDefault() is { } scenario)
            for (var i = 0; i < scenario.phases.Length; i++)
            {
                var index = i;
                // These chips leave for another screen rather than choose a value here, so their
                // test is false and they are never lit.
                Chip(phases, "Phase " + (i + 1).ToString(CultureInfo.InvariantCulture) + " " + scenario.phases[i].time,
                    () => _Halden_.Scenarios.ScenarioController.OpenAtPhase(scenario, index), () => false);
            }

        // The buttons change the rate by 2, the arrow keys by 4.
        if (root.Q<Button>("RateDown") is { } rateDown) rateDown.clicked += () => ChangeRate(-2);
        if (root.Q<Button>("RateUp") is { } rateUp) rateUp.clicked += () => ChangeRate(2);
        if (root.Q<Button>("AdjustDown") is { } adjustDown) adjustDown.clicked += () => ChangeOpenAdjustment(-5);
        if (root.Q<Button>("AdjustUp") is { } adjustUp) adjustUp.clicked += () => ChangeOpenAdjustment(5);
        if (root.Q<Button>("OpenEyes") is { } open) open.clicked += () => Commands.OpenEyelids();
        if (root.Q<Button>("CloseEyes") is { } close) close.clicked += () => Commands.CloseEyelids();
        if (_pause is not null) _pause.clicked += TogglePause;
        if (root.Q<Button>("Replay") is { } replay) replay.clicked += () => { if (_playing is not null) Play(_playing.name); };
        if (root.Q<Button>("StopTimeline") is { } stop) stop.clicked += StopPlaying;
        _blinking = root.Q<Toggle>("Blinking");
        _blinking?.RegisterValueChangedCallback(e => SetBlinking(e.newValue));
        _random = root.Q<Toggle>("RandomBlinking");
        _random?.RegisterValueChangedCallback(e => SetRandomBlinking(e.newValue));

        var list = root.Q<ScrollView>("Library");
        // The list is bound last because of this return: anything added below it would be skipped
        // with a template that has no "Library".
        if (list is null) return;
        foreach (var path in _library)
        {
            var name = Name(path);
            // Medic timelines carry the "Medic_" prefix, so the name alone tells whose it is.
            var row = new Button(() => Play(name)) { name = "Play_" + name, text = name };
            // Drops the classes the button was created with, so that rig-entry alone styles the
            // row.
            row.ClearClassList();
            row.AddToClassList("rig-entry");
            list.Add(row);
            _entries.Add((row, name));
        }
    }

    private void Chip(VisualElement? parent, string text, Action onClick, Func<bool> on)
    {
        // A template may leave out a whole section: its chips are then not made, and Refresh has
        // nothing to light for it.
        if (parent is null) return;
        // Spaces become underscores in the element name: "Pulse oximeter" gives
        // Chip_Pulse_oximeter.
        var chip = new Button(onClick) { text = text, name = "Chip_" + text.Replace(' ', '_') };
        chip.AddToClassList("rig-chip");
        parent.Add(chip);
        _chips.Add((chip, on));
    }

    /// <summary>Shows what is in force: chosen chips, values, the playing timeline.</summary>
    private void Refresh()
    {
        // Set before the test for a panel. If it came after, a run without a panel would never
        // record the change, and Update would call Refresh on every frame while a timeline plays.
        _playingShown = _playing is { state: PlayState.Playing };
        if (_panel is null) return;
        _panel.style.display = _panelHidden ? DisplayStyle.None : DisplayStyle.Flex;
        foreach (var (chip, on) in _chips) chip.EnableInClassList("rig-chip--on", on());
        if (_rate is not null) _rate.text = _properties.RespirationRate.ToString(CultureInfo.InvariantCulture) + " /min";
        if (_adjust is not null) _adjust.text = _properties.OpenEyelidsAdjustment.ToString(CultureInfo.InvariantCulture);
        // Set without notifying, because the change callbacks call SetBlinking and
        // SetRandomBlinking, which send the values to the rig and come back to Refresh.
        _blinking?.SetValueWithoutNotify(_properties.UseBlinking);
        _random?.SetValueWithoutNotify(_properties.RandomizeBlinking);
        var paused = Rig!.Infant.GetComponent<CharacterEyelids>()?.IsPaused ?? false;
        if (_pause is not null) _pause.text = paused ? "Resume" : "Pause";
        foreach (var (row, name) in _entries) row.EnableInClassList("rig-entry--on", _playingShown && _playing!.name == name);
        if (_status is not null)
            _status.text = _playingShown ? "Playing " + _playing!.name : _properties.StateOfMind + ", " + _properties.RespirationType.ToString().ToLowerInvariant() + " breathing";
    }

    /// <summary>
    /// Gives the part after the last slash. With no slash, LastIndexOf is -1 and the slice starts
    /// at 0, so the whole text is returned. Play compares this with director names, so the two have
    /// to agree.
    /// </summary>
    private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];
}

/// <summary>
/// On the previewed infant: takes the moments of the stimulus timelines that the skill station's patient would
/// handle, so the library plays here without warnings; eye-opening moments open the eyes.
/// </summary>
public sealed class RigPreviewMoments : MonoBehaviour
{
    /// <summary>
    /// Does nothing on an object that has no CharacterCommands.
    /// </summary>
    public void HandleOnOpenEyelids() => GetComponent<CharacterCommands>()?.OpenEyelids();
    /// <summary>
    /// The empty handlers only have to exist for a timeline's call to land. A closing moment
    /// therefore leaves the eyelids as they are.
    /// </summary>
    public void HandleOnCloseEyelids() { }
    public void HandleOnStimuliStart() { }
    public void HandleOnStimuliFinish() { }
    public void HandleOnIdleFaceFinish() { }
    public void OnStimuliCalmTrigger() { }
    public void OnEyelidsOpenSignal() { }
    public void OnEyelidsCloseSignal() { }
}
