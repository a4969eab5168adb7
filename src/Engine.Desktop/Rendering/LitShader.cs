/*
 * Compiles the GLSL pair below, looks up its uniform locations once and offers setters at three
 * rates of change. SetView and SetLight upload on each call and suit values shared by a whole
 * pass; SetSurface is for the values of a single mesh and must run before that mesh is drawn.
 * Uniforms keep their value in the GL program until overwritten, so SetSurface can remember what
 * it sent last and skip what is unchanged. That holds only while its four uniforms are written
 * nowhere else.
 */
using System.Numerics;
using Vornhaus.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// The one shader every mesh draws with: a directional light cut into a few toon bands with a soft
/// sky/ground ambient and a rim light, vertex colour times material colour times texture (with offset and
/// tiling), an unlit switch and emission.
/// raylib fills mvp, matModel, matNormal, colDiffuse and texture0 itself in DrawMesh.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Texture coordinates are scaled, then offset, then flipped, so the flip acts on the final
    /// value: v 0.25 with tiling 2 and offset 0.1 gives 0.6, flipped 0.4. The normal is transformed
    /// with w = 0, which keeps translation out of it, and is brought to unit length in the fragment
    /// stage.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        uniform float uvFlipY;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragPosition;
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            if (uvFlipY > 0.5) uv.y = 1.0 - uv.y;
            fragUv = uv;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// With 3 bands, diffuse 0.5 on an evenly lit face gives x = 1.5; its fraction is below the
    /// step's start at 0.85, so banded is 1/3 and the mix yields 0.375. Full light stays 1. Ambient
    /// runs from 0.7 facing down to 1.0 facing up, and an upturned face keeps a tenth of its rim.
    /// Back faces flip their normal, so both sides of a thin surface are lit. Emission is added
    /// outside the unlit test and leaves alpha alone.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
        uniform vec3 viewPos;
        uniform vec4 rimColor;
        uniform float toonBands;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
            vec3 c = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -lightDir), 0.0);
                if (toonBands > 0.5)
                {
                    // Cut the light into a few flat bands with a narrow, anti-aliased step between them;
                    // a little of the smooth term stays so large faces do not look pasted on.
                    float x = diffuse * toonBands;
                    float w = max(fwidth(x), 0.03);
                    float banded = (floor(x) + smoothstep(1.0 - w - 0.12, 1.0, fract(x))) / toonBands;
                    diffuse = mix(diffuse, banded, 0.75);
                }
                // Faces turned to the sky get a little more ambient than those facing the ground.
                float sky = 0.85 + 0.15 * n.y;
                c = base.rgb * (ambient * sky + lightColor * diffuse);
                // A rim of light around silhouettes, strongest on the lit side and kept off the upturned ground.
                vec3 v = normalize(viewPos - fragPosition);
                float rim = 1.0 - max(dot(n, v), 0.0);
                rim = rim * rim * rim * (1.0 - 0.9 * max(n.y, 0.0));
                c += rimColor.rgb * (rimColor.a * rim * (0.4 + 0.6 * diffuse)) * (0.5 + 0.5 * base.rgb);
            }
            finalColor = vec4(c + emission, base.a);
        }
        """;

    private readonly int lightDirLoc;
    private readonly int lightColorLoc;
    private readonly int ambientLoc;
    private readonly int emissionLoc;
    private readonly int unlitLoc;
    private readonly int uvTransformLoc;
    private readonly int uvFlipLoc;
    private readonly int viewPosLoc;
    private readonly int rimColorLoc;
    private readonly int toonBandsLoc;
    /// <summary>
    /// What the program's surface uniforms hold now; null until the first SetSurface, which
    /// therefore uploads all four.
    /// </summary>
    private Surface? lastSurface;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = RL.IsShaderValid(Shader);
        // The names must match the uniforms in the GLSL above; renaming one there means renaming
        // it here.
        lightDirLoc = RL.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = RL.GetShaderLocation(Shader, "lightColor");
        ambientLoc = RL.GetShaderLocation(Shader, "ambient");
        emissionLoc = RL.GetShaderLocation(Shader, "emission");
        unlitLoc = RL.GetShaderLocation(Shader, "unlit");
        uvTransformLoc = RL.GetShaderLocation(Shader, "uvTransform");
        uvFlipLoc = RL.GetShaderLocation(Shader, "uvFlipY");
        viewPosLoc = RL.GetShaderLocation(Shader, "viewPos");
        rimColorLoc = RL.GetShaderLocation(Shader, "rimColor");
        toonBandsLoc = RL.GetShaderLocation(Shader, "toonBands");
    }

    public Raylib_cs.Shader Shader { get; }

    public bool IsValid { get; }

    /// <summary>The eye, the rim light and the toon bands of a camera's pass.</summary>
    public void SetView(Vector3 eye, Color rim, int toonBands)
    {
        SetVec3(viewPosLoc, eye);
        // The rim's alpha is its strength: the shader multiplies the rim term by it, so 0 turns
        // the rim off.
        RL.SetShaderValue(Shader, rimColorLoc, new Vector4(rim.R, rim.G, rim.B, rim.A), Raylib_cs.ShaderUniformDataType.Vec4);
        // Zero or less turns banding off, as the shader bands only above 0.5. The count goes as a
        // float because the uniform is one.
        RL.SetShaderValue(Shader, toonBandsLoc, (float)Math.Max(0, toonBands), Raylib_cs.ShaderUniformDataType.Float);
    }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        // The direction is the way the light travels, since the shader negates it before the dot
        // product. It is normalized neither here nor there, so pass a unit vector; a longer one
        // brightens the surface.
        SetVec3(lightDirLoc, direction);
        SetVec3(lightColorLoc, new Vector3(color.R, color.G, color.B));
        // The alpha of both colours is dropped.
        SetVec3(ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B));
    }

    public void SetSurface(Material material, bool flipY)
    {
        // Most neighbouring meshes share these values; each uniform upload costs a GL call per draw.
        var e = material.Emission;
        var surface = new Surface(
            new Vector3(e.R, e.G, e.B),
            material.Unlit,
            new Vector4(material.TextureScale.X, material.TextureScale.Y, material.TextureOffset.X, material.TextureOffset.Y),
            flipY);
        if (lastSurface == surface)
        {
            return;
        }

        // Each test also passes when nothing was sent yet. Afterwards, two neighbouring materials
        // that differ only in emission cost one upload instead of four.
        if (lastSurface is not { } last || last.Emission != surface.Emission)
        {
            SetVec3(emissionLoc, surface.Emission);
        }

        if (lastSurface is not { } l2 || l2.Unlit != surface.Unlit)
        {
            RL.SetShaderValue(Shader, unlitLoc, surface.Unlit ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
        }

        if (lastSurface is not { } l3 || l3.Uv != surface.Uv)
        {
            RL.SetShaderValue(Shader, uvTransformLoc, surface.Uv, Raylib_cs.ShaderUniformDataType.Vec4);
        }

        if (lastSurface is not { } l4 || l4.FlipY != surface.FlipY)
        {
            RL.SetShaderValue(Shader, uvFlipLoc, surface.FlipY ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
        }

        // Recorded once the uploads are done, so it matches the program's state for the next
        // comparison.
        lastSurface = surface;
    }

    public void Dispose() => RL.UnloadShader(Shader);

    /// <summary>
    /// As a record struct it compares field by field, without allocating per draw. A new
    /// per-material uniform needs a field here as well as its own test in SetSurface, or a change
    /// in it alone would be skipped.
    /// </summary>
    private readonly record struct Surface(Vector3 Emission, bool Unlit, Vector4 Uv, bool FlipY);

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
}
