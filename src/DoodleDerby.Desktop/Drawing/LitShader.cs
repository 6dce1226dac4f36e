using System.Numerics;
using DoodleDerby.Platform;
using Raylib_cs;

namespace DoodleDerby.Desktop.Drawing;

/// <summary>
/// One directional light, a sky/ground hemisphere ambient, a soft rim and distance haze, on base colour x texture.
/// Cheap enough for software GL; the rim keeps toy-like shapes readable against the ground.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>What raylib feeds every vertex stage: the attributes and the three matrices.</summary>
    private const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    private const string Vertex = VertexInputs + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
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
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform float rimStrength;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * rimStrength;
            vec3 lit = base.rgb * (ambient + lightColor * diffuse) + vec3(rim);
            // Haze: far land fades into the sky's horizon colour, so the world has no edge.
            float haze = clamp((length(viewPosition - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, haze * haze * (3.0 - 2.0 * haze)), base.a);
        }
        """;

    // The same light worked out per vertex: for big, low-poly static scenery (the land fills most
    // of the screen, and software GL pays for every pixel the fragment stage runs), where light
    // across a face hardly changes and a rim would not show.
    private const string VertexPerVertex = VertexInputs + """
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec2 fogRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragHaze;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float diffuse = max(dot(n, -lightDirection), 0.0);
            fragLight = mix(groundColor, skyColor, n.y * 0.5 + 0.5) + lightColor * diffuse;
            float haze = clamp((length(viewPosition - position) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            fragHaze = haze * haze * (3.0 - 2.0 * haze);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentPerVertex = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        in float fragHaze;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragHaze), base.a);
        }
        """;

    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _sky;
    private readonly int _ground;
    private readonly int _viewPosition;
    private readonly int _rim;
    private readonly int _fogColor;
    private readonly int _fogRange;

    public Shader Shader { get; }

    /// <summary>False when the driver refused the program and raylib's default shader is in use.</summary>
    public bool IsLit { get; }

    /// <summary>Light worked out for every pixel: what the carriers and anything close wear.</summary>
    public static LitShader PerPixel(Log log) => new(log, Vertex, Fragment, "lighting");

    /// <summary>Light worked out at the vertices: the cheap kind, for the land and the props.</summary>
    public static LitShader PerVertex(Log log) => new(log, VertexPerVertex, FragmentPerVertex, "scenery lighting");

    private LitShader(Log log, string vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            IsLit = true;
            Shader = shader;
            _lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _sky = Raylib.GetShaderLocation(shader, "skyColor");
            _ground = Raylib.GetShaderLocation(shader, "groundColor");
            _viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
            _rim = Raylib.GetShaderLocation(shader, "rimStrength");
            _fogColor = Raylib.GetShaderLocation(shader, "fogColor");
            _fogRange = Raylib.GetShaderLocation(shader, "fogRange");
        }
        else
        {
            log.Warning($"The {what} shader did not compile; meshes are drawn unlit with raylib's default shader.");
            Shader = Raylib.LoadMaterialDefault().Shader;
        }
    }

    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 sky, Vector3 ground, Vector3 viewPosition, float rim)
    {
        if (!IsLit) return;
        if (lightDirection.LengthSquared() < 1e-8f || !float.IsFinite(lightDirection.X)) lightDirection = new Vector3(0.3f, -1f, 0.4f);
        lightDirection = Vector3.Normalize(lightDirection);
        Raylib.SetShaderValue(Shader, _lightDirection, lightDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sky, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ground, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _rim, rim, ShaderUniformDataType.Float);
    }

    /// <summary>The haze: from <paramref name="start"/> to <paramref name="end"/> units away colours blend into <paramref name="color"/>.</summary>
    public void SetHaze(Vector3 color, float start, float end)
    {
        if (!IsLit) return;
        if (!(end > start)) end = start + 1f;
        Raylib.SetShaderValue(Shader, _fogColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(start, end), ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
