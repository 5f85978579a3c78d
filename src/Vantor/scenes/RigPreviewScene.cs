using _Halden_.Scripts.GCS;
using Halden;
using Vantor.Engine;
using Vantor.Engine.Timeline;

namespace Vantor.Scenes;

/// <summary>
/// The authoring scene of the virtual patient: the infant and the medic in a layout, driven from the keyboard (and,
/// for unattended runs, from settings named "RigPreview.*"): state of mind, breathing style and rate, eyelids and
/// blinking, any timeline of the library, props, layouts and skin tones.
/// </summary>
public sealed class RigPreviewScene : SceneBuilder
{
    public const string Path = "Scenes/RigPreview";

    public override IEnumerable<float> Build(Scene scene)
    {
        var rig = VirtualPatientRig.Build();
        yield return 0.8f;
        var go = new GameObject("RigPreview");
        go.AddComponent<RigPreviewController>().Rig = rig;
        yield return 1f;
    }
}

/// <summary>Keyboard control of the preview; the handlers the stimulus timelines call land here too.</summary>
public sealed class RigPreviewController : MonoBehaviour
{
    private static readonly string[] TextureGroups = { "Skin_Light", "Skin_Medium", "Skin_Dark" };
    private static readonly string[] Vests = { "Vest_Blue", "Vest_Yellow", "Vest_White" };
    private static readonly string[] Props = { "CervicalCollar", "PulseOximeter", "OxygenMask", "Blanket" };

    public VirtualPatientRig? Rig { get; set; }
    private readonly CharacterProperties _properties = new()
    {
        StateOfMind = CharacterMindState.Calm, UseBlinking = true, RandomizeBlinking = true,
        EyelidsCloseHoldSecs = 0.15f, EyelidsOpenHoldSecs = 2.5f, EyelidsClosingSpeed = 8f, EyelidsOpeningSpeed = 6f,
    };
    private List<string> _library = new();
    private int _libraryIndex = -1;
    private int _layoutIndex;
    private int _skin;
    private readonly HashSet<string> _propsOn = new();
    private PlayableDirector? _playing;

    protected override void Start()
    {
        if (Rig is null) return;
        Rig.Begin();
        Rig.Infant.AddComponent<RigPreviewMoments>();
        Rig.Medic.AddComponent<RigPreviewMoments>();
        _library = Rig.Library.infant.library.Concat(Rig.Library.medic.library).ToList();
        _properties.StateOfMind = Enum.TryParse<CharacterMindState>(Settings.Get("RigPreview.State", "Calm"), out var s) ? s : CharacterMindState.Calm;
        _properties.RespirationType = Enum.TryParse<RespirationType>(Settings.Get("RigPreview.Respiration", "Normal"), out var r) ? r : RespirationType.Normal;
        if (uint.TryParse(Settings.Get("RigPreview.Rate", "30"), out var rate)) _properties.RespirationRate = rate;
        if (_properties.StateOfMind is CharacterMindState.Stupor or CharacterMindState.Comatose)
        {
            _properties.EyelidsStartingState = EyelidState.Closed;
            _properties.UseBlinking = false;
        }
        ApplyState();
        var layout = Settings.Get("RigPreview.Layout", "");
        if (layout.Length > 0) Rig.Layouts.Activate(layout);
        foreach (var p in Settings.Get("RigPreview.Props", "").Split(',', StringSplitOptions.RemoveEmptyEntries)) ToggleProp(p.Trim());
        var play = Settings.Get("RigPreview.Play", "");
        foreach (var name in play.Split(',', StringSplitOptions.RemoveEmptyEntries)) Play(name.Trim());
        if (int.TryParse(Settings.Get("RigPreview.Skin", "0"), out var skin)) SetSkin(skin);
    }

    private CharacterCommands Commands => Rig!.Commands;

    private void ApplyState()
    {
        var rig = Rig!;
        Commands.LoadProperties(_properties);
        Commands.ActivateFacialExpression(_properties.StateOfMind);
        var motions = rig.Infant.GetComponent<CharacterSpontaneousMotions>()!;
        // A new controller treats Happy as already in force, so go through another state to build its lists.
        if (_properties.StateOfMind == CharacterMindState.Happy) motions.UpdateFromStateOfMind(CharacterMindState.Calm);
        motions.UpdateFromStateOfMind(_properties.StateOfMind);
        motions._controller.PlayCurrent();
        Debug.Log("RigPreview: " + _properties.StateOfMind + ", " + _properties.RespirationType + " at " + _properties.RespirationRate + "/min");
    }

    private void SetState(CharacterMindState state)
    {
        _properties.StateOfMind = state;
        var closed = state is CharacterMindState.Stupor or CharacterMindState.Comatose;
        _properties.EyelidsStartingState = closed ? EyelidState.Closed : EyelidState.Open;
        _properties.UseBlinking = !closed;
        ApplyState();
        if (state == CharacterMindState.Agitated) Commands.TriggerRandomSound("CryInconsolable");
        else if (state == CharacterMindState.Happy) Commands.TriggerRandomSound("Coo");
        else if (state == CharacterMindState.Stupor) Commands.TriggerRandomSound("Moan");
    }

    /// <summary>Plays a library timeline by name (infant or medic), stopping the one started before.</summary>
    public void Play(string name)
    {
        var rig = Rig!;
        var d = rig.InfantPlayers.Concat(rig.MedicPlayers).FirstOrDefault(kv => kv.Value.name == name).Value;
        if (d is null) { Debug.LogWarning("RigPreview: no timeline named " + name); return; }
        d.Stop();
        d.Play();
        _playing = d;
        if (name.StartsWith("Cry")) Commands.TriggerRandomSound("CryConsolable");
        Debug.Log("RigPreview: playing " + name);
    }

    private void ToggleProp(string id)
    {
        var acc = Rig!.Infant.GetComponent<CharacterAccessories>()!;
        if (_propsOn.Remove(id)) acc.Deactivate(id);
        else { _propsOn.Add(id); acc.Activate(id); }
    }

    private void SetSkin(int index)
    {
        _skin = ((index % TextureGroups.Length) + TextureGroups.Length) % TextureGroups.Length;
        new CharacterTextureGroup
        {
            SkinMaterial = "Rig/Materials/InfantSkin", SkinTexture = "Rig/Textures/" + TextureGroups[_skin],
            ClothingMaterial = "Rig/Materials/InfantClothing", ClothingTexture = "Rig/Textures/" + Vests[_skin],
        }.UpdateTextures();
    }

    protected override void Update()
    {
        if (Rig is null) return;
        for (var i = 0; i < 5; i++)
            if (Input.GetKeyDown((i + 1).ToString())) SetState((CharacterMindState)i);
        if (Input.GetKeyDown("Q")) Commands.SetRespirationStyle(_properties.RespirationType = RespirationType.Shallow);
        if (Input.GetKeyDown("W")) Commands.SetRespirationStyle(_properties.RespirationType = RespirationType.Normal);
        if (Input.GetKeyDown("E")) Commands.SetRespirationStyle(_properties.RespirationType = RespirationType.Deep);
        if (Input.GetKeyDown("Up")) Commands.SetRespirationRate(_properties.RespirationRate = Math.Min(80, _properties.RespirationRate + 4));
        if (Input.GetKeyDown("Down")) Commands.SetRespirationRate(_properties.RespirationRate = _properties.RespirationRate >= 4 ? _properties.RespirationRate - 4 : 0);
        if (Input.GetKeyDown("B"))
        {
            _properties.UseBlinking = !_properties.UseBlinking;
            Commands.SetEyelidsProperties(_properties);
        }
        if (Input.GetKeyDown("P"))
        {
            var lids = Rig.Infant.GetComponent<CharacterEyelids>()!;
            if (lids.IsPaused) Commands.ResumeBlinking(); else Commands.PauseBlinking();
        }
        if (Input.GetKeyDown("O")) Commands.OpenEyelids();
        if (Input.GetKeyDown("C")) Commands.CloseEyelids();
        if (Input.GetKeyDown("LeftBracket")) { _properties.OpenEyelidsAdjustment = Math.Max(0, _properties.OpenEyelidsAdjustment - 5); Commands.SetEyelidsProperties(_properties); }
        if (Input.GetKeyDown("RightBracket")) { _properties.OpenEyelidsAdjustment = Math.Min(90, _properties.OpenEyelidsAdjustment + 5); Commands.SetEyelidsProperties(_properties); }
        if (Input.GetKeyDown("N") && _library.Count > 0) { _libraryIndex = (_libraryIndex + 1) % _library.Count; Play(Name(_library[_libraryIndex])); }
        if (Input.GetKeyDown("M") && _library.Count > 0) { _libraryIndex = (_libraryIndex - 1 + _library.Count) % _library.Count; Play(Name(_library[_libraryIndex])); }
        if (Input.GetKeyDown("Space") && _playing is not null) { _playing.Stop(); _playing.Play(); }
        if (Input.GetKeyDown("L"))
        {
            var names = Rig.Layouts.__layoutNames();
            _layoutIndex = (_layoutIndex + 1) % names.Length;
            Rig.Layouts.ActivateByIndex(_layoutIndex);
        }
        for (var i = 0; i < Props.Length; i++)
            if (Input.GetKeyDown("F" + (i + 1))) ToggleProp(Props[i]);
        if (Input.GetKeyDown("G")) SetSkin(_skin + 1);
    }

    private static string Name(string path) => path[(path.LastIndexOf('/') + 1)..];

}

/// <summary>
/// On the previewed infant: takes the moments of the stimulus timelines that the skill station's patient would
/// handle, so the library plays here without warnings; eye-opening moments open the eyes.
/// </summary>
public sealed class RigPreviewMoments : MonoBehaviour
{
    public void HandleOnOpenEyelids() => GetComponent<CharacterCommands>()?.OpenEyelids();
    public void HandleOnCloseEyelids() { }
    public void HandleOnStimuliStart() { }
    public void HandleOnStimuliFinish() { }
    public void HandleOnIdleFaceFinish() { }
    public void OnStimuliCalmTrigger() { }
    public void OnEyelidsOpenSignal() { }
    public void OnEyelidsCloseSignal() { }
}
