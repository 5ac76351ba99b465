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
    private bool unlitSet;
    private Vector4 rectSet;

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
        rectSet = new Vector4(float.NaN);
        SetTextureRect(new Vector4(0, 0, 1, 1));
        Raylib.SetShaderValue(Shader, unlitLoc, 0, ShaderUniformDataType.Int);
    }

    public Shader Shader { get; }

    // The uniforms' values, filled in place each frame.
    private readonly int[] isPoint = new int[MaxLights];
    private readonly Vector3[] vectors = new Vector3[MaxLights];
    private readonly Vector3[] colors = new Vector3[MaxLights];
    private readonly float[] ranges = new float[MaxLights];

    /// <summary>Sets the frame's lights; with none, a soft light from above the viewer keeps shapes readable.</summary>
    public void SetLights(IReadOnlyList<SceneLight> lights, Vector3 ambient)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var count = Math.Min(lights.Count, MaxLights);
        for (var i = 0; i < count; i++)
        {
            var l = lights[i];
            isPoint[i] = l.IsPoint ? 1 : 0;
            vectors[i] = l.Vector;
            colors[i] = l.Color;
            ranges[i] = l.Range;
        }

        if (count == 0)
        {
            count = 1;
            isPoint[0] = 0;
            vectors[0] = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f));
            colors[0] = new Vector3(0.8f);
            ranges[0] = 0;
        }

        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, countLoc, count, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(Shader, isPointLoc, isPoint, ShaderUniformDataType.Int, count);
        Raylib.SetShaderValueV(Shader, vectorLoc, vectors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, colorLoc, colors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(Shader, rangeLoc, ranges, ShaderUniformDataType.Float, count);
    }

    // Per-draw values are sent only when they change: most parts of a model share them, and each upload is a state change.
    public void SetUnlit(bool unlit)
    {
        if (unlit == unlitSet)
        {
            return;
        }

        unlitSet = unlit;
        Raylib.SetShaderValue(Shader, unlitLoc, unlit ? 1 : 0, ShaderUniformDataType.Int);
    }

    /// <summary>The part of the texture drawn (offset and size, from the bottom-left): a sprite sheet's cell.</summary>
    public void SetTextureRect(Vector4 rect)
    {
        if (rect == rectSet)
        {
            return;
        }

        rectSet = rect;
        Raylib.SetShaderValue(Shader, uvRectLoc, rect, ShaderUniformDataType.Vec4);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
