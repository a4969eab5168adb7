using System.Numerics;
using Vornhaus.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Vornhaus.Engine.Desktop.Rendering;

/// <summary>
/// The one shader every mesh draws with: a directional light with a soft sky/ground ambient, vertex colour
/// times material colour times texture (with offset and tiling), an unlit switch and emission.
/// raylib fills mvp, matModel, matNormal, colDiffuse and texture0 itself in DrawMesh.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform float uvFlipY;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec2 uv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            if (uvFlipY > 0.5) uv.y = 1.0 - uv.y;
            fragUv = uv;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform float unlit;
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
                // Faces turned to the sky get a little more ambient than those facing the ground.
                float sky = 0.85 + 0.15 * n.y;
                c = base.rgb * (ambient * sky + lightColor * diffuse);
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
    private Surface? lastSurface;

    public LitShader()
    {
        Shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsValid = RL.IsShaderValid(Shader);
        lightDirLoc = RL.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = RL.GetShaderLocation(Shader, "lightColor");
        ambientLoc = RL.GetShaderLocation(Shader, "ambient");
        emissionLoc = RL.GetShaderLocation(Shader, "emission");
        unlitLoc = RL.GetShaderLocation(Shader, "unlit");
        uvTransformLoc = RL.GetShaderLocation(Shader, "uvTransform");
        uvFlipLoc = RL.GetShaderLocation(Shader, "uvFlipY");
    }

    public Raylib_cs.Shader Shader { get; }

    public bool IsValid { get; }

    public void SetLight(Vector3 direction, Color color, Color ambient)
    {
        SetVec3(lightDirLoc, direction);
        SetVec3(lightColorLoc, new Vector3(color.R, color.G, color.B));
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

        lastSurface = surface;
    }

    public void Dispose() => RL.UnloadShader(Shader);

    private readonly record struct Surface(Vector3 Emission, bool Unlit, Vector4 Uv, bool FlipY);

    private void SetVec3(int loc, Vector3 v) => RL.SetShaderValue(Shader, loc, v, Raylib_cs.ShaderUniformDataType.Vec3);
}
