using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// Small GLSL 330 shaders: texture times colour, lit by up to <see cref="MaxLights"/> directional or point lights over
/// an ambient term, or unlit. Lambert only; enough for print-sized content. Each set of lights (how many, which are
/// points) gets a program of its own with the lights written out, and parts that cannot be see-through get one without
/// the alpha test: a software renderer then neither loops over the lights nor indexes them for every fragment, and can
/// test depth before shading. Programs are made when first asked for.
/// </summary>
internal sealed class LitShader : IDisposable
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

    // The same for many copies of one mesh in one draw: each copy's model matrix comes with it as an attribute, mvp
    // is then the view and projection only, and the normal matrix is worked out as the single draw's is.
    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvRect;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragTexCoord = uvRect.xy + vertexTexCoord * uvRect.zw;
            fragNormal = vec3(transpose(inverse(instanceTransform)) * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    private readonly Dictionary<int, Program> programs = [];

    // The frame's lights, kept for programs first used later in the frame.
    private readonly int[] isPoint = new int[MaxLights];
    private readonly Vector3[] vectors = new Vector3[MaxLights];
    private readonly Vector3[] colors = new Vector3[MaxLights];
    private readonly float[] ranges = new float[MaxLights];
    private Vector3 ambient;
    private int lightCount;
    private int lightsVersion;
    private Program current;

    public LitShader()
    {
        SetLights([], Vector3.Zero);
        current = ProgramFor(unlit: false, cutout: true, instanced: false);
    }

    /// <summary>The program the last <see cref="Select"/> chose.</summary>
    public Shader Shader => current.Shader;

    /// <summary>What tells the last chosen program from the others.</summary>
    public int Key => current.Key;

    /// <summary>Programs made so far.</summary>
    public int Count => programs.Count;

    /// <summary>What sets a lit program apart for a set of lights: how many (at least the one default light), and which are points.</summary>
    public static int LightsKey(IReadOnlyList<SceneLight> lights)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var count = Math.Clamp(lights.Count, 1, MaxLights);
        var points = 0;
        for (var i = 0; i < Math.Min(lights.Count, MaxLights); i++)
        {
            points |= (lights[i].IsPoint ? 1 : 0) << i;
        }

        return count + (points << 3);
    }

    /// <summary>Sets the frame's lights; with none, a soft light from above the viewer keeps shapes readable.</summary>
    public void SetLights(IReadOnlyList<SceneLight> lights, Vector3 ambient)
    {
        ArgumentNullException.ThrowIfNull(lights);
        var count = Math.Min(lights.Count, MaxLights);
        var changed = ambient != this.ambient || Math.Max(count, 1) != lightCount;
        for (var i = 0; i < count; i++)
        {
            var l = lights[i];
            changed |= Set(i, l.IsPoint, l.Vector, l.Color, l.Range);
        }

        if (count == 0)
        {
            count = 1;
            changed |= Set(0, false, Vector3.Normalize(new Vector3(-0.3f, -1f, -0.5f)), new Vector3(0.8f), 0);
        }

        this.ambient = ambient;
        lightCount = count;
        if (changed || lightsVersion == 0)
        {
            // Programs get the lights again only when they change.
            lightsVersion++;
        }
    }

    private bool Set(int i, bool point, Vector3 vector, Vector3 color, float range)
    {
        var kind = point ? 1 : 0;
        if (isPoint[i] == kind && vectors[i] == vector && colors[i] == color && ranges[i] == range)
        {
            return false;
        }

        isPoint[i] = kind;
        vectors[i] = vector;
        colors[i] = color;
        ranges[i] = range;
        return true;
    }

    /// <summary>
    /// Chooses the program for a part: unlit, or lit by the lights set; with <paramref name="cutout"/>, fragments all
    /// but fully transparent are dropped (parts that may be see-through); <paramref name="instanced"/> for the program
    /// that draws copies of a mesh in one call. Sends it the lights when it has not had them.
    /// </summary>
    public Shader Select(bool unlit, bool cutout, bool instanced = false)
    {
        current = ProgramFor(unlit, cutout, instanced);
        if (!unlit && current.LightsVersion != lightsVersion)
        {
            var shader = current.Shader;
            Raylib.SetShaderValue(shader, current.AmbientLoc, ambient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValueV(shader, current.VectorLoc, vectors, ShaderUniformDataType.Vec3, lightCount);
            Raylib.SetShaderValueV(shader, current.ColorLoc, colors, ShaderUniformDataType.Vec3, lightCount);
            if (current.RangeLoc >= 0)
            {
                Raylib.SetShaderValueV(shader, current.RangeLoc, ranges, ShaderUniformDataType.Float, lightCount);
            }

            current.LightsVersion = lightsVersion;
        }

        return current.Shader;
    }

    /// <summary>The part of the texture drawn (offset and size, from the bottom-left): a sprite sheet's cell.</summary>
    public void SetTextureRect(Vector4 rect)
    {
        // Sent only when it changes: most parts share it, and each upload is a state change.
        if (rect == current.Rect)
        {
            return;
        }

        current.Rect = rect;
        Raylib.SetShaderValue(current.Shader, current.UvRectLoc, rect, ShaderUniformDataType.Vec4);
    }

    public void Dispose()
    {
        foreach (var program in programs.Values)
        {
            Raylib.UnloadShader(program.Shader);
        }

        programs.Clear();
    }

    private Program ProgramFor(bool unlit, bool cutout, bool instanced)
    {
        // Lit programs are keyed by their lights: the count, and a bit for each point light.
        var points = 0;
        for (var i = 0; i < lightCount; i++)
        {
            points |= isPoint[i] << i;
        }

        var key = ((unlit ? 0 : 1 + lightCount + (points << 3)) * 2 + (cutout ? 1 : 0)) * 2 + (instanced ? 1 : 0);
        if (programs.TryGetValue(key, out var known))
        {
            return known;
        }

        var shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertex : Vertex, Fragment(unlit, isPoint.AsSpan(0, lightCount), cutout));
        if (!Raylib.IsShaderValid(shader))
        {
            throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is needed)");
        }

        if (instanced)
        {
            // Raylib's instanced draw feeds the copies' matrices to the attribute at the model matrix's slot.
            unsafe
            {
                shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            }
        }

        var program = new Program(shader)
        {
            Key = key,
            AmbientLoc = Raylib.GetShaderLocation(shader, "ambient"),
            VectorLoc = Raylib.GetShaderLocation(shader, "lightVector"),
            ColorLoc = Raylib.GetShaderLocation(shader, "lightColor"),
            RangeLoc = Raylib.GetShaderLocation(shader, "lightRange"),
            UvRectLoc = Raylib.GetShaderLocation(shader, "uvRect"),
            Rect = new Vector4(0, 0, 1, 1),
        };
        Raylib.SetShaderValue(shader, program.UvRectLoc, program.Rect, ShaderUniformDataType.Vec4);
        programs.Add(key, program);
        return program;
    }

    private static string Fragment(bool unlit, ReadOnlySpan<int> lights, bool cutout)
    {
        var s = new StringBuilder("""
            #version 330
            in vec3 fragPosition;
            in vec2 fragTexCoord;
            in vec3 fragNormal;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 colDiffuse;

            """);
        if (!unlit)
        {
            s.Append(CultureInfo.InvariantCulture, $"""
                uniform vec3 ambient;
                uniform vec3 lightVector[{lights.Length}];
                uniform vec3 lightColor[{lights.Length}];

                """);
            if (lights.Contains(1))
            {
                s.Append(CultureInfo.InvariantCulture, $"uniform float lightRange[{lights.Length}];\n");
            }
        }

        s.Append("""
            out vec4 finalColor;
            void main()
            {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;

            """);
        if (cutout)
        {
            s.Append("    if (base.a < 0.01) discard;\n");
        }

        if (unlit)
        {
            s.Append("    finalColor = base;\n}\n");
            return s.ToString();
        }

        s.Append("""
                float len = length(fragNormal);
                if (len < 0.001) { finalColor = base; return; }
                vec3 n = fragNormal / len;
                vec3 light = ambient;

            """);
        for (var i = 0; i < lights.Length; i++)
        {
            if (lights[i] == 1)
            {
                s.Append(CultureInfo.InvariantCulture, $$"""
                        {
                            vec3 d = lightVector[{{i}}] - fragPosition;
                            float dist = length(d);
                            vec3 l = d / max(dist, 0.0001);
                            float fall = clamp(1.0 - dist / max(lightRange[{{i}}], 0.0001), 0.0, 1.0);
                            fall *= fall;
                            light += lightColor[{{i}}] * max(dot(n, l), 0.0) * fall;
                        }

                    """);
            }
            else
            {
                s.Append(CultureInfo.InvariantCulture, $"    light += lightColor[{i}] * max(dot(n, -normalize(lightVector[{i}])), 0.0);\n");
            }
        }

        s.Append("""
                finalColor = vec4(base.rgb * min(light, vec3(1.5)), base.a);
            }

            """);
        return s.ToString();
    }

    private sealed class Program(Shader shader)
    {
        public Shader Shader { get; } = shader;

        public int Key { get; init; }

        public int AmbientLoc { get; init; }

        public int VectorLoc { get; init; }

        public int ColorLoc { get; init; }

        public int RangeLoc { get; init; }

        public int UvRectLoc { get; init; }

        public Vector4 Rect { get; set; }

        public int LightsVersion { get; set; }
    }
}
