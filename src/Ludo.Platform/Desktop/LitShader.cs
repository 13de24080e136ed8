/*
 * Builds one GLSL program at construction and feeds it the lighting uniforms that raylib does not
 * fill itself. SetFrame sends sun, ambient and eye position, while SetMaterial sends what differs
 * between materials and skips values equal to the last ones sent. Uniforms stay in the program
 * until overwritten, so both must run before the first mesh is drawn, and a mesh drawn without a
 * new SetMaterial call keeps the previous material. Everything here needs raylib's window and its
 * OpenGL context, from construction to Unload.
 */
using System.Numerics;
using Raylib_cs;

namespace Ludo.Platform.Desktop;

/// <summary>
/// The scene's lighting shader: one directional sun (Blinn-Phong, with a little wrap so turned-away sides keep
/// their shape), a sky/ground hemisphere ambient, material colour × vertex colour × texture, emission, and an
/// unlit switch. Raylib fills <c>mvp</c>, <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c> and
/// <c>texture0</c> when a mesh is drawn; the rest are set here, with their locations looked up once.
/// </summary>
internal sealed class LitShader
{
    /// <summary>
    /// The attribute names are raylib's defaults, by which it binds mesh data. Positions take w = 1
    /// so that translation moves them; normals take w = 0 so that it does not.
    /// </summary>
    const string VertexSource = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    /// <summary>
    /// The sun direction is not normalized here, so it must arrive at unit length. The wrap keeps
    /// some light past the edge: at ndl = 0 Lambert gives 0, but diffuse is 0.35 × 0.35 / 1.35,
    /// about 0.09, reaching 0 at ndl = -0.35. The shoulder turns a channel of 1.0 into about 0.93
    /// and keeps lit colours from passing 1; unlit ones return before it.
    /// </summary>
    const string FragmentSource = @"#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;       // colour x intensity
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec3 viewPosition;
uniform float specularStrength;
uniform float unlit;
uniform vec3 emission;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    if (unlit > 0.5)
    {
        finalColor = vec4(base.rgb + emission, base.a);
        return;
    }
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 l = -sunDirection;
    float ndl = dot(n, l);
    // Mostly Lambert, with a soft wrap so the turned-away sides still read as round.
    float diffuse = mix(max(ndl, 0.0), clamp((ndl + 0.35) / 1.35, 0.0, 1.0), 0.35);
    vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
    vec3 v = normalize(viewPosition - fragPosition);
    vec3 h = normalize(l + v);
    float highlight = specularStrength * pow(max(dot(n, h), 0.0), 40.0) * smoothstep(0.0, 0.15, ndl);
    // A faint sky-coloured rim so silhouettes stand off the board.
    float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
    vec3 color = base.rgb * (ambient + sunColor * diffuse) + sunColor * highlight + skyAmbient * rim + emission;
    // Soft shoulder: light surfaces roll off towards white instead of clipping flat.
    vec3 over = max(color - 0.8, 0.0);
    color = min(color, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
    finalColor = vec4(color, base.a);
}
";

    public Shader Shader { get; private set; }
    readonly int _sunDirection, _sunColor, _skyAmbient, _groundAmbient, _viewPosition, _specular, _unlit, _emission;

    // Last values sent per draw, so unchanged uniforms are not sent again.
    float _lastSpecular = float.NaN, _lastUnlit = float.NaN;
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetMaterial call sends all three values.
    /// </summary>
    Vector3 _lastEmission = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The lighting shader did not compile.");
        // Names must match the uniforms in FragmentSource exactly: an unknown one gives location
        // -1, and writes to that are silently ignored.
        _sunDirection = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _viewPosition = Raylib.GetShaderLocation(Shader, "viewPosition");
        _specular = Raylib.GetShaderLocation(Shader, "specularStrength");
        _unlit = Raylib.GetShaderLocation(Shader, "unlit");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
    }

    /// <summary>Values shared by every draw of this frame.</summary>
    public void SetFrame(Vector3 sunDirection, Vector3 sunColor, Vector3 ambient, Vector3 viewPosition)
    {
        // Normalizing a zero vector would give NaN and spoil the lit pixels, so a direction
        // shorter than about 1e-6 becomes straight down.
        if (sunDirection.LengthSquared() < 1e-12f) sunDirection = -Vector3.UnitY;
        sunDirection = Vector3.Normalize(sunDirection);
        // The sky half of the ambient is a little brighter and cooler, the ground half darker and warmer.
        var sky = ambient * new Vector3(1.05f, 1.1f, 1.25f);
        // An ambient of 0.4 grey gives sky (0.42, 0.44, 0.5) and ground (0.248, 0.22, 0.2); a
        // vertical face gets their average.
        var ground = ambient * new Vector3(0.62f, 0.55f, 0.5f);
        Raylib.SetShaderValue(Shader, _sunDirection, sunDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyAmbient, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>Values of one material.</summary>
    public void SetMaterial(float specular, bool unlit, Vector3 emission)
    {
        // The skip holds only while these uniforms are written nowhere but here.
        if (specular != _lastSpecular)
        {
            Raylib.SetShaderValue(Shader, _specular, specular, ShaderUniformDataType.Float);
            _lastSpecular = specular;
        }
        float u = unlit ? 1f : 0f;
        if (u != _lastUnlit)
        {
            Raylib.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
            _lastUnlit = u;
        }
        if (emission != _lastEmission)
        {
            Raylib.SetShaderValue(Shader, _emission, emission, ShaderUniformDataType.Vec3);
            _lastEmission = emission;
        }
    }

    public void Unload()
    {
        if (Shader.Id != 0) Raylib.UnloadShader(Shader);
        // A cleared handle has Id 0, so a second Unload does nothing.
        Shader = default;
    }
}
