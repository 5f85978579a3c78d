/*
 * Holds the two GLSL stages as source text to be compiled into one program. The vertex stage
 * passes world-space position and normal to the fragment stage, which does all lighting per pixel;
 * the out and in names must stay the same in both or linking fails.
 */
namespace Vantor.Engine.Desktop.Rendering;

/// <summary>The GLSL of the 3D scene: per-pixel wrapped diffuse for soft skin, a hemisphere ambient, rim and highlight.</summary>
internal static class LitShader
{
    /// <summary>
    /// Must equal the literal array sizes of lightDir and lightColor in the fragment source, which
    /// does not read this constant; a lightCount above it would index past those arrays.
    /// </summary>
    public const int MaxLights = 4;

    /// <summary>
    /// The normal is transformed with w = 0, so a translation in matNormal cannot shift it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting adds up in linear space: albedo is squared on the way in and the sum is
    /// square-rooted on the way out. Normals facing away from the viewer are flipped, so back faces
    /// are lit too. Wrap carries light past the terminator: with wrap 0.5, a dot of -0.2 gives 0.3
    /// / 1.5 = 0.2 instead of 0. lightDir points from the light to the surface and needs unit
    /// length. Five squarings raise the highlight to the power 32, and light 0 alone feeds it, so
    /// the order of lights matters.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int lightCount;
        uniform vec3 lightDir[4];
        uniform vec3 lightColor[4];
        uniform float specular;
        uniform float wrap;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 albedo = tex.rgb * tex.rgb; // gamma 2 is close enough and far cheaper than pow on a software rasteriser
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 spec = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l = -lightDir[i];
                float d = max((dot(n, l) + wrap) / (1.0 + wrap), 0.0);
                light += lightColor[i] * d;
                if (i == 0)
                {
                    // Only the key light gets a highlight.
                    float s = max(dot(n, normalize(l + v)), 0.0);
                    s *= s; s *= s; s *= s; s *= s; s *= s;
                    spec = lightColor[0] * s * specular * step(0.0, dot(n, l));
                }
            }
            float f = 1.0 - max(dot(n, v), 0.0);
            float rim = f * f * f * 0.18;
            vec3 color = albedo * light + spec + rim * light * albedo;
            finalColor = vec4(sqrt(color), tex.a);
        }
        """;
}
