using System.Numerics;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// A small GLSL 330 shader: texture times colour, lit by up to <see cref="MaxLights"/> directional or
/// point lights over an ambient term, or unlit. Lambert only; enough for print-sized content.
/// </summary>
public sealed class LitShader : IDisposable
{
    public const int MaxLights = 4;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvRect;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int unlit;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightIsPoint[4];
        uniform vec3 lightVector[4];
        uniform vec3 lightColor[4];
        uniform float lightRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (base.a < 0.01) discard;
            float len = length(fragNormal);
            if (unlit == 1 || len < 0.001) { finalColor = base; return; }
            vec3 n = fragNormal / len;
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float fall = 1.0;
                if (lightIsPoint[i] == 1)
                {
                    vec3 d = lightVector[i] - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 0.0001);
                    fall = clamp(1.0 - dist / max(lightRange[i], 0.0001), 0.0, 1.0);
                    fall *= fall;
                }
                else
                {
                    l = -normalize(lightVector[i]);
                }
                light += lightColor[i] * max(dot(n, l), 0.0) * fall;
            }
            finalColor = vec4(base.rgb * min(light, vec3(1.5)), base.a);
        }
        """;

    private readonly int unlitLoc;
    private readonly int ambientLoc;
    private readonly int countLoc;
    private readonly int isPointLoc;
    private readonly int vectorLoc;
    private readonly int colorLoc;
    private readonly int rangeLoc;
    private readonly int uvRectLoc;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        }

        unlitLoc = Raylib.GetShaderLocation(Shader, "unlit");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        countLoc = Raylib.GetShaderLocation(Shader, "lightCount");
        isPointLoc = Raylib.GetShaderLocation(Shader, "lightIsPoint");
        vectorLoc = Raylib.GetShaderLocation(Shader, "lightVector");
        colorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        rangeLoc = Raylib.GetShaderLocation(Shader, "lightRange");
        uvRectLoc = Raylib.GetShaderLocation(Shader, "uvRect");
        SetTextureRect(new Vector4(0, 0, 1, 1));
    }

    public Shader Shader { get; }

    /// <summary>Sets the frame's lights; with none, a soft light from above the viewer keeps shapes readable.</summary>
    public void SetLights(IReadOnlyList<SceneLight> lights, Vector3 ambient)
    {
        var used = lights.Take(MaxLights).ToArray();
        if (used.Length == 0)
        {
            used = [new SceneLight(false, Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)), new Vector3(0.8f), 0)];
        }

        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, countLoc, used.Length, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, isPointLoc, used.Select(l => l.IsPoint ? 1 : 0).ToArray(), ShaderUniformDataType.Int, used.Length);
        Raylib.SetShaderValueV(Shader, vectorLoc, used.Select(l => l.Vector).ToArray(), ShaderUniformDataType.Vec3, used.Length);
        Raylib.SetShaderValueV(Shader, colorLoc, used.Select(l => l.Color).ToArray(), ShaderUniformDataType.Vec3, used.Length);
        Raylib.SetShaderValueV(Shader, rangeLoc, used.Select(l => l.Range).ToArray(), ShaderUniformDataType.Float, used.Length);
    }

    public void SetUnlit(bool unlit) => Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);

    /// <summary>The part of the texture drawn (offset and size, from the bottom-left): a sprite sheet's cell.</summary>
    public void SetTextureRect(Vector4 rect) => Raylib.SetShaderValue(Shader, uvRectLoc, rect, ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
