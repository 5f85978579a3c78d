using Halden;
using Vantor.Engine.Rendering;
using Vantor.Engine;
using Vantor.Engine.Automation;
using Vantor.Engine.Desktop;
using Vantor.Engine.Desktop.Rendering;
using Vantor.Scenes;

namespace Vantor.Tools.ProbeVideoBaker;

/// <summary>
/// Runs the application in its window, in this process, under the bake's automation script, as
/// <c>dotnet run --project src/Vantor -- --data-dir DIR --pref Unlock=1 --pref Cheat=1 --no-ui --size 1024x640 --automate bake.json</c>
/// would, with the camera changes of the plan made between its steps.
/// </summary>
public static class AppRun
{
    public static int Run(BakePlan plan, string dataDir)
    {
        Culture.Apply();
        Application.Identity = Vantor.Program.Identity;
        var args = new[] { "--data-dir", dataDir, "--pref", "Unlock=1", "--pref", "Cheat=1", "--no-ui", "--size", "1024x640" };
        var options = EngineOptions.Parse(args, Vantor.Program.Identity, out var error) ?? throw new InvalidOperationException("bake: " + error);
        options.ExtraSettingKeys.AddRange(SceneCatalog.SettingKeys);
        AppState.Install();
        SceneCatalog.RegisterAll();
        Fonts.EnsureLoaded();
        var start = SceneCatalog.StartScene(options);
        using var window = DesktopHost.Start(options);
        RaylibWorldRenderer.Install(window.Services);
        SceneCatalog.PrepareStart(options);
        // The application's log goes to its file in the data folder; the steps' failures still reach the console.
        Debug.EchoToConsole = false;
        var driver = AutomationDriver.FromJson(plan.ScriptJson, "probe-bake");
        driver.Output = line =>
        {
            if (!line.Contains("wrote screenshot", StringComparison.Ordinal)) Console.Error.WriteLine(line);
        };
        EngineLoop.Director = new CameraDirector(driver, plan.CameraChanges);
        SceneManager.LoadScene(start);
        var code = window.Run(null, null);
        return driver.Finished && driver.ExitCode == 0 ? code : Math.Max(1, driver.ExitCode);
    }
}

/// <summary>
/// The automation driver with camera changes between its steps: a change at step index k is made once every step
/// before k is done, before the frame that runs step k. Null goes back to the layout the phase had.
/// </summary>
public sealed class CameraDirector : IFrameDirector
{
    private readonly AutomationDriver _driver;
    private readonly List<(int Step, string? Camera, string Note, bool Starts)> _changes;
    private int _next;
    private string? _phaseLayout;

    public CameraDirector(AutomationDriver driver, IEnumerable<(int Step, string? Camera, string Note, bool Starts)> changes)
    {
        _driver = driver;
        _changes = changes.OrderBy(c => c.Step).ToList();
    }

    public bool Finished => _driver.Finished;
    public int ExitCode => _driver.ExitCode;

    public void BeforeFrame()
    {
        while (_next < _changes.Count && _driver.CompletedSteps >= _changes[_next].Step) Change(_changes[_next++]);
        _driver.BeforeFrame();
    }

    public void AfterFrame() => _driver.AfterFrame();

    private GameObject? _guided;
    private readonly List<GameObject> _guides = new();

    private static Transform? InfantHead(string note)
    {
        var head = GameObject.Find("Infant")?.transform.Find("Hips/Spine/Chest/Neck/Head");
        if (head is null) Console.Error.WriteLine("bake: no infant head in the scene for " + note + "; the clip keeps the scene's camera");
        return head;
    }

    /// <summary>
    /// A camera of the baker's own that rides on the head bone, so the head stays framed as it moves: it sits at
    /// <paramref name="eyePosition"/> looking at <paramref name="target"/> with <paramref name="up"/> at the top of
    /// the picture, and outranks the layouts' cameras while it lives.
    /// </summary>
    private void ShowGuided(Transform head, string name, System.Numerics.Vector3 eyePosition, System.Numerics.Vector3 target, System.Numerics.Vector3 up, float fieldOfView)
    {
        _guided = new GameObject(name);
        var eye = new GameObject("Eye", head);
        eye.transform.position = eyePosition;
        eye.transform.rotation = Camera.LookRotation(target - eyePosition, up);
        var vc = _guided.AddComponent<VirtualCamera>();
        _guides.Clear();
        _guides.Add(eye);
        vc.Priority = 100;
        vc.FieldOfView = fieldOfView;
        vc.Follow = eye.transform;
    }

    /// <summary>
    /// The baker's own view of the top of the head (where the anterior fontanelle is felt), which no layout of the rig
    /// frames: from above the face, looking down past the forehead at the crown.
    /// </summary>
    private void ShowCrown(string note)
    {
        if (InfantHead(note) is not { } head) return;
        // The head bone's axes: up runs from the neck to the crown, forward out of the face. The skull is taken as a
        // ball of 7.5 cm about a point 7.5 cm up from the bone; the anterior fontanelle sits on it between the crown
        // and the forehead, and the camera looks down at it from 30 cm out, tilted a little towards the face, with
        // the crown at the top of the picture and the face the right way up below it.
        var up = System.Numerics.Vector3.Normalize(head.TransformDirection(System.Numerics.Vector3.UnitY));
        var forward = System.Numerics.Vector3.Normalize(head.TransformDirection(System.Numerics.Vector3.UnitZ));
        var centre = head.position + up * 0.075f;
        var normal = System.Numerics.Vector3.Normalize(up * 0.8f + forward * 0.6f);
        var fontanelle = centre + normal * 0.075f;
        var eyePosition = fontanelle + System.Numerics.Vector3.Normalize(normal + forward * 0.3f) * 0.30f;
        ShowGuided(head, "ProbeBakerCrownCamera", eyePosition, fontanelle, up, 32f);
        Console.WriteLine("bake: picturing " + note + " through the baker's crown view");
    }

    /// <summary>Distance of the eye view from the eyes (m), and the width of face it frames across the picture (m).</summary>
    public const float EyesDistance = 0.25f, EyesFrameWidth = 0.085f;

    /// <summary>
    /// The baker's own close view of both eyes for the pupil clips: square on to the face, from out along the head's
    /// forward axis through the point between the eyes, the forehead at the top, both eyes across the middle of the
    /// picture (the infant's right eye on the viewer's left), each a fifth of its width. The rig's head view frames
    /// the whole face, where the pupils are a few pixels across.
    /// </summary>
    private void ShowEyes(string note)
    {
        if (InfantHead(note) is not { } head) return;
        var left = head.Find("Eye.L");
        var right = head.Find("Eye.R");
        if (left is null || right is null)
        {
            Console.Error.WriteLine("bake: the infant has no eye bones for " + note + "; the clip keeps the scene's camera");
            return;
        }
        var up = System.Numerics.Vector3.Normalize(head.TransformDirection(System.Numerics.Vector3.UnitY));
        var forward = System.Numerics.Vector3.Normalize(head.TransformDirection(System.Numerics.Vector3.UnitZ));
        var between = (left.position + right.position) / 2;
        // The field of view is vertical: the frame's width over the picture's aspect is its height.
        var aspect = Camera.main?.aspect ?? 1.6f;
        var halfHeight = EyesFrameWidth / 2 / aspect;
        var fieldOfView = 2 * MathF.Atan(halfHeight / EyesDistance) * MathUtil.Rad2Deg;
        ShowGuided(head, "ProbeBakerEyesCamera", between + forward * EyesDistance, between, up, fieldOfView);
        // The clip starts where the examination's round starts, so it holds the dark, the penlight and the pupils'
        // answer to it (the light comes on 1.4 s into the round) instead of wherever the round had got to.
        if (GameObject.FindObjectOfType<ScenarioAnimationController>() is { _activeAnimationId: "pupils" } animations) animations.TriggerActiveAnimation();
        else Console.Error.WriteLine("bake: the pupils examination is not playing for " + note);
        Console.WriteLine("bake: picturing " + note + " through the baker's eye view");
    }

    private void Change((int Step, string? Camera, string Note, bool Starts) change)
    {
        var layouts = SceneLayoutController.instance;
        if (layouts is null)
        {
            Console.Error.WriteLine("bake: no scene layout controller for " + change.Note + "; the clip keeps the scene's camera");
            return;
        }
        if (change.Camera == BakePlan.CrownCamera)
        {
            ShowCrown(change.Note);
            return;
        }
        if (change.Camera == BakePlan.EyesCamera)
        {
            ShowEyes(change.Note);
            return;
        }
        if (_guided is not null && change.Camera is null)
        {
            _guided.SetActive(false);
            foreach (var guide in _guides) GameObject.Destroy(guide);
            GameObject.Destroy(_guided);
            _guided = null;
            return;
        }
        if (change.Camera is { } camera)
        {
            _phaseLayout = layouts.ActiveLayoutName;
            layouts.Activate(camera);
            if (layouts.ActiveLayoutName != camera) Console.Error.WriteLine("bake: the rig has no layout " + camera + " for " + change.Note);
            Console.WriteLine("bake: picturing " + change.Note + " through " + camera);
        }
        else if (_phaseLayout is { } phase)
        {
            layouts.Activate(phase);
            _phaseLayout = null;
        }
        else if (change.Starts) Console.WriteLine("bake: picturing " + change.Note + " through the phase's own layout");
    }
}
