using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// The unlit shader of outlines, beams and particles. Shape picks how a fragment is coloured:
/// solid material colour (outline hulls, vertex colours ignored so merged meshes do not tint the rim),
/// a round glow from the quad's centre (particles), a soft dark disc (blob shadows), or a glow across the ribbon with a bright core (beams).
/// Glows are computed from texture coordinates, so no texture is sampled or uploaded.
/// </summary>
internal sealed class EffectShader : IDisposable
{
    public const float Solid = 0;
    public const float Round = 1;
    public const float Ribbon = 2;
    public const float Shadow = 3;

    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main()
        {
            fragUv = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform float shape;
        uniform vec4 coreColor;
        out vec4 finalColor;
        void main()
        {
            if (shape < 0.5)
            {
                finalColor = colDiffuse;
                return;
            }

            if (shape < 1.5)
            {
                float r = length(fragUv * 2.0 - 1.0);
                if (r >= 1.0) discard;
                float glow = 1.0 - r;
                glow *= glow;
                // A whiter centre reads as hot light rather than a flat disc.
                float core = 1.0 - smoothstep(0.0, 0.45, r);
                finalColor = vec4(mix(fragColor.rgb, vec3(1.0), core * 0.55), fragColor.a * min(1.0, glow * 1.6));
                return;
            }

            if (shape > 2.5)
            {
                // A blob shadow: darkest in the middle, fading softly to nothing at the rim.
                float r = length(fragUv * 2.0 - 1.0);
                if (r >= 1.0) discard;
                float a = 1.0 - smoothstep(0.25, 1.0, r);
                finalColor = vec4(fragColor.rgb, fragColor.a * a);
                return;
            }

            float t = abs(fragUv.y * 2.0 - 1.0);
            float halo = 1.0 - smoothstep(0.25, 1.0, t);
            // The core is the middle third of the ribbon, with a soft edge.
            float inner = 1.0 - smoothstep(0.2, 0.34, t);
            vec3 c = mix(fragColor.rgb, coreColor.rgb, inner);
            finalColor = vec4(c, max(fragColor.a * halo * 0.9, inner * coreColor.a));
        }
        """;

    private readonly int shapeLoc;
    private readonly int coreLoc;
    private float lastShape = -1;

    public EffectShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = RL.IsShaderValid(Shader);
        shapeLoc = RL.GetShaderLocation(Shader, "shape");
        coreLoc = RL.GetShaderLocation(Shader, "coreColor");
    }

    public Raylib_cs.Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>Sets the shape; flush raylib's batch first when vertices of the old shape are pending.</summary>
    public void SetShape(float shape)
    {
        if (shape == lastShape)
        {
            return;
        }

        RL.SetShaderValue(Shader, shapeLoc, shape, Raylib_cs.ShaderUniformDataType.Float);
        lastShape = shape;
    }

    public void SetCoreColor(Vector4 color) => RL.SetShaderValue(Shader, coreLoc, color, Raylib_cs.ShaderUniformDataType.Vec4);

    public void Dispose() => RL.UnloadShader(Shader);
}
