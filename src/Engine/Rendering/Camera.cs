using System.Numerics;

namespace Vantor.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its object's forward axis (+Z), with +X to the right and +Y up on screen.
/// The projection is plain math, so anchors can be projected headless.
/// </summary>
public sealed class Camera : MonoBehaviour
{
    private static readonly List<Camera> Enabled = new();

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 40f;
    public float nearClipPlane { get; set; } = 0.05f;
    public float farClipPlane { get; set; } = 60f;
    public Vector4 backgroundColor { get; set; } = Material.Rgb(0x101820);

    /// <summary>
    /// The part of the screen the camera draws into, in viewport units from the bottom left; the whole screen
    /// unless set. A side panel narrows it so the picture is not hidden behind the panel.
    /// </summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            var x = Math.Clamp(value.x, 0f, 1f);
            var y = Math.Clamp(value.y, 0f, 1f);
            _rect = new Rect(x, y, Math.Clamp(value.width, 0f, 1f - x), Math.Clamp(value.height, 0f, 1f - y));
        }
    }
    private Rect _rect = new(0, 0, 1, 1);

    /// <summary>The camera's rectangle in screen pixels, from the bottom left.</summary>
    public Rect pixelRect => new(_rect.x * Screen.width, _rect.y * Screen.height, _rect.width * Screen.width, _rect.height * Screen.height);

    /// <summary>Width over height of the camera's rectangle unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = pixelRect;
            return r.height > 0 && r.width > 0 ? r.width / r.height : 1.6f;
        }
        set => _aspect = value;
    }
    private float? _aspect;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in Enabled) if (c.gameObject.CompareTag("MainCamera")) return c;
            return Enabled.Count > 0 ? Enabled[0] : null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => Enabled;

    protected override void OnEnable() => Enabled.Add(this);
    protected override void OnDisable() => Enabled.Remove(this);

    /// <summary>World to camera space (scale ignored): +X right, +Y up, +Z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Viewport coordinates of a world point: (0, 0) bottom left, (1, 1) top right, z the distance in front of the
    /// camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, worldToCameraMatrix);
        var tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        if (MathF.Abs(c.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, c.Z);
        var x = c.X / (c.Z * tan * aspect);
        var y = c.Y / (c.Z * tan);
        return new Vector3((x + 1f) / 2f, (y + 1f) / 2f, c.Z);
    }

    // ---- the picture last drawn ------------------------------------------------------------------------
    // The window may redraw the 3D view less often than the UI (while only slow motion runs), so the picture on
    // screen can lag the live pose by a frame or two. Overlays pinned to the picture (badges at an anchor) read
    // the pose that was drawn: they project with WorldToDrawnViewportPoint, and take their anchors' positions in
    // the Drawn event (raised right after the frame is drawn, before it is shown). Where nothing draws the 3D
    // view (headless) no frame is ever drawn: hasDrawnFrame stays false and the projection is the live one.

    private Matrix4x4 _drawnWorldToCamera;
    private float _drawnTan, _drawnAspect;

    /// <summary>Raised after a 3D frame was drawn with this camera (its pose is then the one on screen).</summary>
    public event Action<Camera>? Drawn;

    /// <summary>3D frames drawn with this camera so far.</summary>
    public long drawnFrames { get; private set; }

    public bool hasDrawnFrame => drawnFrames > 0;

    /// <summary>Called by the renderer once it has drawn a frame with this camera: keeps the pose drawn.</summary>
    public void RecordDrawn()
    {
        _drawnWorldToCamera = worldToCameraMatrix;
        _drawnTan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        _drawnAspect = aspect;
        drawnFrames++;
        Drawn?.Invoke(this);
    }

    /// <summary>
    /// <see cref="WorldToViewportPoint"/> with the camera as the last drawn 3D frame had it, so a point follows
    /// the picture rather than a pose not drawn yet; the live projection before any frame was drawn.
    /// </summary>
    public Vector3 WorldToDrawnViewportPoint(Vector3 world)
    {
        if (!hasDrawnFrame) return WorldToViewportPoint(world);
        var c = Vector3.Transform(world, _drawnWorldToCamera);
        if (MathF.Abs(c.Z) < 1e-6f) return new Vector3(0.5f, 0.5f, c.Z);
        var x = c.X / (c.Z * _drawnTan * _drawnAspect);
        var y = c.Y / (c.Z * _drawnTan);
        return new Vector3((x + 1f) / 2f, (y + 1f) / 2f, c.Z);
    }

    /// <summary>Pixel coordinates of a world point on the screen, origin bottom left, within the camera's rectangle.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>OpenGL-style projection of camera space after mirroring Z (so forward is -Z), depth -1..1.</summary>
    public Matrix4x4 GetGlProjection(float aspectRatio)
    {
        var f = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        float n = nearClipPlane, fa = farClipPlane;
        return new Matrix4x4(
            f / aspectRatio, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (n - fa), -1,
            0, 0, 2 * fa * n / (n - fa), 0);
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// A camera rig: where a camera should be. The live one (the enabled rig of highest priority, the latest enabled
/// among equals) drives the main camera each frame through its <see cref="CameraBrain"/>.
/// </summary>
public sealed class VirtualCamera : MonoBehaviour
{
    private static readonly List<VirtualCamera> Enabled = new();
    private static long _activations;
    private long _activatedAt;

    public int Priority { get; set; } = 10;
    /// <summary>The rig takes this transform's position (and its rotation when there is nothing to look at).</summary>
    public Transform? Follow { get; set; }
    public Transform? LookAt { get; set; }
    public float FieldOfView { get; set; } = 40f;

    /// <summary>False once the rig was destroyed.</summary>
    public bool IsValid => !isDestroyed;

    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in Enabled)
                if (best is null || v.Priority > best.Priority || (v.Priority == best.Priority && v._activatedAt > best._activatedAt))
                    best = v;
            return best;
        }
    }

    public bool IsLive => Live == this;

    protected override void OnEnable()
    {
        _activatedAt = ++_activations;
        Enabled.Add(this);
        UpdatePose();
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void LateUpdate() => UpdatePose();

    /// <summary>Moves the rig onto its follow target and turns it to its look-at target.</summary>
    public void UpdatePose()
    {
        if (Follow is not null && !Follow.isDestroyed)
        {
            transform.position = Follow.position;
            if (LookAt is null) transform.rotation = Follow.rotation;
        }
        if (LookAt is not null && !LookAt.isDestroyed)
        {
            var d = LookAt.position - transform.position;
            if (d.LengthSquared() > 1e-8f) transform.rotation = Camera.LookRotation(d, Vector3.UnitY);
        }
    }
}

/// <summary>On the main camera: copies the live virtual camera's pose and field of view every frame.</summary>
public sealed class CameraBrain : MonoBehaviour
{
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var live = VirtualCamera.Live;
        if (live is null || _camera is null) return;
        live.UpdatePose();
        transform.position = live.transform.position;
        transform.rotation = live.transform.rotation;
        _camera.fieldOfView = live.FieldOfView;
    }
}
