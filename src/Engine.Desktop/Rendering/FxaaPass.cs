using System.Numerics;
using Raylib_cs;

namespace Vantor.Engine.Desktop.Rendering;

/// <summary>
/// Screen-space anti-aliasing of the 3D frame (an FXAA-style filter): the scene is drawn into an off-screen target
/// of the window's size, then copied to the window through a shader that finds edges by their luminance contrast
/// and blends along them. Cheap enough for software GL, where multisampling doubles the frame time. On by default;
/// the setting <c>Fxaa=false</c> turns it off, and it stays off when <c>Msaa=true</c> asks for multisampling.
/// </summary>
public sealed class FxaaPass : IDisposable
{
    private RenderTexture2D _target;
    private bool _hasTarget;
    private Shader _shader;
    private bool _ready;
    private int _locTexel;

    public static bool EnabledBySettings => Settings.GetBool("Fxaa", true) && !Settings.GetBool("Msaa", false);

    /// <summary>Starts drawing into the off-screen target of this size (made or remade as needed).</summary>
    public void Begin(int width, int height)
    {
        if (!_ready)
        {
            _ready = true;
            _shader = Raylib.LoadShaderFromMemory(null, Fragment);
            _locTexel = Raylib.GetShaderLocation(_shader, "texel");
        }
        if (!_hasTarget || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_hasTarget) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _hasTarget = true;
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>
    /// Ends the off-screen drawing and copies the frame into <paramref name="into"/> (of the same size): the camera's area (x, y, width, height in
    /// pixels from the top left) through the filter, the rest as it is (the camera's background).
    /// </summary>
    public void End(int x, int y, int width, int height, RenderTexture2D into)
    {
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(into);
        var w = _target.Texture.Width;
        var h = _target.Texture.Height;
        // Render targets are stored bottom-up: a negative height flips the copy.
        if (x > 0 || y > 0 || width < w || height < h)
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Color.White);
        Raylib.SetShaderValue(_shader, _locTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(x, h - y - height, width, -height), new Vector2(x, y), Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        if (_ready) Raylib.UnloadShader(_shader);
        _ready = false;
    }

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 rgbM = texture(texture0, uv).rgb;
            vec3 rgbNW = texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb;
            vec3 rgbNE = texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb;
            vec3 rgbSW = texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb;
            vec3 rgbSE = texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb;
            float lM = luma(rgbM), lNW = luma(rgbNW), lNE = luma(rgbNE), lSW = luma(rgbSW), lSE = luma(rgbSE);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas keep their pixel: only edges with enough contrast are filtered.
            if (lMax - lMin < max(0.03, lMax * 0.1)) { finalColor = vec4(rgbM, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-8.0), vec2(8.0)) * texel;
            vec3 rgbA = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 rgbB = rgbA * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(rgbB);
            finalColor = vec4((lB < lMin || lB > lMax) ? rgbA : rgbB, 1.0);
        }
        """;
}
