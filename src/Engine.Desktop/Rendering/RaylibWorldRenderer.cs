using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SkiaSharp;
using Vantor.Engine.Rendering;
using EngineMesh = Vantor.Engine.Rendering.Mesh;
using EngineMaterial = Vantor.Engine.Rendering.Material;
using EngineTexture = Vantor.Engine.Texture2D;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// Draws the scene model with raylib: meshes uploaded once and updated only when their version changes (blend
/// shapes), depth-tested, lit per pixel by the scene's lights, textured by each material's main texture.
/// </summary>
public sealed unsafe class RaylibWorldRenderer : IWorldRenderer, IDisposable
{
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int VertexCount;
        public int TriangleCount;
    }

    private sealed class GpuTexture
    {
        public RlTexture Texture;
    }

    // Keyed weakly: a scene's meshes and textures are not kept alive by having been drawn once.
    private readonly GpuResourceCache<EngineMesh, GpuMesh> _meshes = new(g => Raylib.UnloadMesh(g.Mesh));
    private readonly GpuResourceCache<EngineTexture, GpuTexture> _textures = new(t => Raylib.UnloadTexture(t.Texture));
    private readonly Action<EngineMesh> _meshDisposed;
    private readonly Action<EngineTexture> _textureDisposed;
    private readonly SceneSweep _sweep = new();

    public RaylibWorldRenderer()
    {
        _meshDisposed = _meshes.OnDisposed;
        _textureDisposed = _textures.OnDisposed;
    }

    /// <summary>Meshes with buffers on the GPU now.</summary>
    public int LiveMeshes => _meshes.Count;

    /// <summary>Textures on the GPU now.</summary>
    public int LiveTextures => _textures.Count;

    /// <summary>Meshes uploaded to the GPU since the renderer was made (each a vertex array and its buffers).</summary>
    public long MeshesUploaded { get; private set; }

    /// <summary>Uploaded meshes whose vertex array and buffers were freed again.</summary>
    public long MeshesFreed => _meshes.Freed;

    /// <summary>Textures uploaded to the GPU since the renderer was made.</summary>
    public long TexturesUploaded { get; private set; }

    /// <summary>Uploaded textures freed again.</summary>
    public long TexturesFreed => _textures.Freed;
    private Shader _shader;
    private RlMaterial _material;
    private RlTexture _white;
    private bool _ready;
    private int _locViewPos, _locSkyAmbient, _locGroundAmbient, _locLightCount, _locLightDir, _locLightColor, _locSpecular, _locWrap;
    private long _lastSignature;
    private int _frameUploads;

    /// <summary>Triangles drawn in the last frame.</summary>
    public int LastTriangles { get; private set; }

    /// <summary>Mesh uploads (new or changed) in the last frame.</summary>
    public int LastUploads => _frameUploads;

    /// <summary>Installs the renderer and the sound device behind the audio sources in the host's services.</summary>
    public static void Install(HostServices services)
    {
        services.World = services.Own(new RaylibWorldRenderer());
        if (services.AudioReady) services.Audio = services.Own(new Audio.RaylibAudioBackend());
    }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private long _drawnCamera;
    private bool _redraw = true;
    private RenderTexture2D _frame;
    private bool _hasFrame;

    /// <summary>When the 3D view is drawn (the UI keeps the display's rate).</summary>
    public WorldPacing Pacing { get; } = new(WorldPacing.RateFromSettings());

    /// <summary>How fast the picture moves on screen, which sets the pace.</summary>
    public MotionGauge Motion { get; } = new();

    /// <summary>The 3D frame's resolution over the window's (the RenderScale3D setting; read when first drawn).</summary>
    public float RenderScale { get; set; } = float.NaN;

    /// <summary>3D frames drawn so far (frames that only showed the last one again do not count).</summary>
    public long ScenesDrawn { get; private set; }

    /// <summary>Input arrived: the view is drawn every frame for a moment.</summary>
    public void InputArrived() => Pacing.InputAt(_clock.Elapsed.TotalSeconds);

    /// <summary>The next <see cref="Draw"/> draws the scene anew whatever the pacing (a screenshot).</summary>
    public void RedrawNext() => _redraw = true;

    public bool NeedsRedraw
    {
        get
        {
            var camera = Camera.main;
            if (camera is null) return false;
            if (_redraw || !_hasFrame) return true;
            var cameraMoved = CameraSignature(camera) != _drawnCamera;
            // The pace follows how fast the picture moves (read from the bones and shape weights, every frame);
            // between the frames it allows nothing is compared, so skinning and blend shapes are not evaluated for
            // a picture that would not be drawn.
            var now = _clock.Elapsed.TotalSeconds;
            if (!Pacing.Due(now, cameraMoved, Motion.Sample(camera, now))) return false;
            if (Signature() == _lastSignature) return false;
            _redraw = true;
            return true;
        }
    }

    private static long CameraSignature(Camera cam)
    {
        var h = new HashCode();
        h.Add(cam.transform.position);
        h.Add(cam.transform.rotation);
        h.Add(cam.fieldOfView);
        h.Add(cam.rect);
        h.Add(Screen.width);
        h.Add(Screen.height);
        return h.ToHashCode();
    }

    private static long Signature()
    {
        var h = new HashCode();
        h.Add(Renderer.Changes);
        var cam = Camera.main;
        if (cam is not null)
        {
            h.Add(cam.transform.position);
            h.Add(cam.transform.rotation);
            h.Add(cam.fieldOfView);
        }
        h.Add(Screen.width);
        h.Add(Screen.height);
        if (cam is not null) h.Add(cam.rect);
        var all = Renderer.All;
        for (var i = 0; i < all.Count; i++)
        {
            var r = all[i];
            h.Add(r.transform.localToWorldMatrix);
            if (r is SkinnedMeshRenderer s) h.Add(s.DrawMesh?.Version ?? 0);
            else h.Add(r.DrawMesh?.Version ?? 0);
            h.Add(r.material?.Version ?? 0);
        }
        return h.ToHashCode();
    }

    private void EnsureReady()
    {
        if (_ready) return;
        _ready = true;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locSkyAmbient = Raylib.GetShaderLocation(_shader, "ambientSky");
        _locGroundAmbient = Raylib.GetShaderLocation(_shader, "ambientGround");
        _locLightCount = Raylib.GetShaderLocation(_shader, "lightCount");
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locSpecular = Raylib.GetShaderLocation(_shader, "specular");
        _locWrap = Raylib.GetShaderLocation(_shader, "wrap");
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>
    /// Shows the 3D frame in the window: drawn anew into the off-screen frame (at the render scale) when a redraw
    /// is due, else the last one again; upscaled bilinearly to the window.
    /// </summary>
    public void Draw(int width, int height)
    {
        var camera = Camera.main;
        if (camera is null || width <= 0 || height <= 0) return;
        EnsureReady();
        if (float.IsNaN(RenderScale))
        {
            RenderScale = WorldPacing.ScaleFromSettings(WorldPacing.GlRenderer);
            Debug.Log("3D view: render scale " + RenderScale.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                      (Pacing.IdleRate > 0 ? ", " + Pacing.IdleRate + " frames per second while only slow motion runs" : ""));
        }
        var sw = Math.Max(1, (int)MathF.Round(width * RenderScale));
        var sh = Math.Max(1, (int)MathF.Round(height * RenderScale));
        if (!_hasFrame || _frame.Texture.Width != sw || _frame.Texture.Height != sh)
        {
            if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
            _frame = Raylib.LoadRenderTexture(sw, sh);
            Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
            _hasFrame = true;
            _redraw = true;
        }
        if (_redraw)
        {
            _redraw = false;
            DrawScene(camera, sw, sh);
            _drawnCamera = CameraSignature(camera);
            Pacing.DrawnAt(_clock.Elapsed.TotalSeconds);
            ScenesDrawn++;
            camera.RecordDrawn();
        }
        // The frame is opaque: copied without blending, flipped (render targets are stored bottom-up).
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws the scene into the off-screen frame of this size.</summary>
    private void DrawScene(Camera camera, int width, int height)
    {
        _lastSignature = Signature();
        _frameUploads = 0;
        _meshes.BeginFrame();
        _textures.BeginFrame();
        var aa = Antialiasing;
        if (aa) _fxaa.Begin(width, height);
        else Raylib.BeginTextureMode(_frame);

        var bg = camera.backgroundColor;
        Raylib.ClearBackground(new Color((byte)(bg.X * 255), (byte)(bg.Y * 255), (byte)(bg.Z * 255), (byte)255));

        // The camera's rectangle, in the bottom-left pixels OpenGL's viewport takes.
        var area = camera.rect;
        var vx = (int)MathF.Round(area.x * width);
        var vy = (int)MathF.Round(area.y * height);
        var vw = Math.Max(1, (int)MathF.Round(area.width * width));
        var vh = Math.Max(1, (int)MathF.Round(area.height * height));
        var aspect = vw / (float)vh;
        var view = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        var proj = camera.GetGlProjection(aspect);

        SetFrameUniforms(camera);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 45, CameraProjection.Perspective));
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The engine's space is mirrored against OpenGL's, so outward faces wind clockwise on screen.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        var triangles = 0;
        var transparent = _transparent;
        transparent.Clear();
        // Near things first, so the depth test rejects hidden pixels of the room before they are shaded.
        var camPosition = camera.transform.position;
        _order.Clear();
        _order.AddRange(Renderer.All);
        _order.Sort((a, b) => Depth(a, camPosition).CompareTo(Depth(b, camPosition)));
        foreach (var r in _order)
        {
            if (r.material is { } m && m.color.W < 0.999f) { transparent.Add(r); continue; }
            triangles += DrawOne(r);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => Vector3.DistanceSquared(b.transform.position, camPosition).CompareTo(Vector3.DistanceSquared(a.transform.position, camPosition)));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var r in transparent) triangles += DrawOne(r);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        if (aa)
        {
            Rlgl.Viewport(0, 0, width, height);
            // Only the camera's part of the window is filtered (a side panel covers the rest in some scenes).
            _fxaa.End(vx, height - vy - vh, vw, vh, _frame);
        }
        else Raylib.EndTextureMode();
        LastTriangles = triangles;
        Sweep();
        // The triangle budget is a figure worth seeing: logged when it first shows and when it moves by a tenth.
        if (Math.Abs(triangles - _loggedTriangles) > _loggedTriangles / 10)
        {
            _loggedTriangles = triangles;
            Debug.Log("3D frame: " + triangles + " triangles" + (Antialiasing ? ", screen-space anti-aliasing" : ""));
        }
    }

    private int _loggedTriangles = -1;

    /// <summary>
    /// After the first frame of a newly loaded scene, frees every GPU copy that frame did not draw (what the last
    /// scene left behind); otherwise, now and then, the copies of objects that were collected.
    /// </summary>
    private void Sweep()
    {
        if (!_sweep.Due(out var sceneChanged)) return;
        var freed = _meshes.Sweep(sceneChanged) + _textures.Sweep(sceneChanged);
        if (freed > 0)
            Debug.Log("3D resources: freed " + freed + ", live " + _meshes.Count + " meshes, " + _textures.Count + " textures");
    }

    private readonly FxaaPass _fxaa = new();

    /// <summary>Whether the 3D frame goes through the screen-space anti-aliasing pass (read from the settings once).</summary>
    public bool Antialiasing { get; set; } = FxaaPass.EnabledBySettings;

    private readonly List<Renderer> _order = new();
    private readonly List<Renderer> _transparent = new();
    private readonly Vector3[] _lightDirs = new Vector3[LitShader.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[LitShader.MaxLights];

    /// <summary>Distance to the nearest point of the mesh's bounding sphere, pushed back by half its size so large scenery sorts last.</summary>
    private static float Depth(Renderer r, Vector3 camPosition)
    {
        var m = r.DrawMesh;
        var radius = m is null ? 0f : m.BoundsRadius * r.transform.lossyScale.X;
        return Vector3.Distance(r.transform.TransformPoint(m?.BoundsCentre ?? Vector3.Zero), camPosition) + radius * 0.5f;
    }

    private void SetFrameUniforms(Camera camera)
    {
        var camPos = camera.transform.position;
        Raylib.SetShaderValue(_shader, _locViewPos, camPos, ShaderUniformDataType.Vec3);
        var ambient = Light.Ambient;
        Raylib.SetShaderValue(_shader, _locSkyAmbient, ambient * 1.15f, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _locGroundAmbient, ambient * 0.6f, ShaderUniformDataType.Vec3);
        var dirs = _lightDirs;
        var cols = _lightColors;
        Array.Clear(dirs);
        Array.Clear(cols);
        var n = 0;
        foreach (var l in Light.All)
        {
            if (n >= LitShader.MaxLights || l.type != LightType.Directional) continue;
            dirs[n] = Vector3.Normalize(l.transform.forward);
            cols[n] = l.color * l.intensity;
            n++;
        }
        Raylib.SetShaderValue(_shader, _locLightCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_shader, _locLightDir, dirs, ShaderUniformDataType.Vec3, LitShader.MaxLights);
        Raylib.SetShaderValueV(_shader, _locLightColor, cols, ShaderUniformDataType.Vec3, LitShader.MaxLights);
        Raylib.SetShaderValue(_shader, _locWrap, 0.35f, ShaderUniformDataType.Float);
    }

    private int DrawOne(Renderer r)
    {
        var mesh = r.DrawMesh;
        if (mesh is null || mesh.vertexCount == 0 || mesh.triangles.Length == 0) return 0;
        var gpu = Upload(mesh);
        if (gpu is null) return 0;
        var m = r.material;
        var color = m?.color ?? Vector4.One;
        var tex = m?.mainTexture is { } t ? TextureFor(t) : _white;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(
            (byte)Math.Clamp(color.X * 255, 0, 255), (byte)Math.Clamp(color.Y * 255, 0, 255),
            (byte)Math.Clamp(color.Z * 255, 0, 255), (byte)Math.Clamp(color.W * 255, 0, 255));
        Raylib.SetShaderValue(_shader, _locSpecular, m?.specular ?? 0.1f, ShaderUniformDataType.Float);
        Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(r.transform.localToWorldMatrix));
        return gpu.TriangleCount;
    }

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (mesh.vertexCount > ushort.MaxValue)
        {
            Debug.LogError("Mesh " + mesh.name + " has more vertices than one draw can index");
            return null;
        }
        if (_meshes.TryGet(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) return gpu;
            if (gpu.VertexCount == mesh.vertexCount && gpu.TriangleCount == mesh.triangleCount)
            {
                // Only positions and normals change when blend shapes move: update those two buffers in place.
                Copy(mesh.vertices, gpu.Mesh.Vertices);
                Copy(mesh.normals, gpu.Mesh.Normals);
                Raylib.UpdateMeshBuffer(gpu.Mesh, 0, gpu.Mesh.Vertices, mesh.vertexCount * 12, 0);
                Raylib.UpdateMeshBuffer(gpu.Mesh, 2, gpu.Mesh.Normals, mesh.vertexCount * 12, 0);
                gpu.Version = mesh.Version;
                _frameUploads++;
                return gpu;
            }
            _meshes.Remove(mesh);
        }
        if (mesh.IsDisposed) return null;
        var rl = new RlMesh(mesh.vertexCount, mesh.triangleCount);
        rl.AllocVertices();
        rl.AllocNormals();
        rl.AllocTexCoords();
        rl.AllocIndices();
        Copy(mesh.vertices, rl.Vertices);
        Copy(mesh.normals, rl.Normals);
        var uv = (float*)rl.TexCoords;
        for (var i = 0; i < mesh.vertexCount; i++) { uv[i * 2] = mesh.uv[i].X; uv[i * 2 + 1] = mesh.uv[i].Y; }
        var idx = rl.Indices;
        for (var i = 0; i < mesh.triangles.Length; i++) idx[i] = (ushort)mesh.triangles[i];
        Raylib.UploadMesh(ref rl, true);
        gpu = new GpuMesh { Mesh = rl, Version = mesh.Version, VertexCount = mesh.vertexCount, TriangleCount = mesh.triangleCount };
        _meshes.Add(mesh, gpu);
        MeshesUploaded++;
        mesh.Disposed -= _meshDisposed;
        mesh.Disposed += _meshDisposed;
        _frameUploads++;
        return gpu;
    }

    private static void Copy(Vector3[] source, float* into)
    {
        fixed (Vector3* p = source) Buffer.MemoryCopy(p, into, source.Length * 12L, source.Length * 12L);
    }

    private RlTexture TextureFor(EngineTexture texture)
    {
        if (_textures.TryGet(texture, out var cached)) return cached.Texture;
        if (texture.IsDisposed) return _white;
        using var bitmap = new SKBitmap(new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        texture.Image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0);
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        _textures.Add(texture, new GpuTexture { Texture = t });
        TexturesUploaded++;
        texture.Disposed -= _textureDisposed;
        texture.Disposed += _textureDisposed;
        return t;
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _hasFrame = false;
        if (_ready) Raylib.UnloadShader(_shader);
        _ready = false;
        _fxaa.Dispose();
    }
}
