using System.Numerics;
using Raylib_cs;

namespace Swingcup.Desktop.Rendering;

/// <summary>
/// The one shader every shape is drawn with: a warm sun from the upper left, a sky-and-ground
/// ambient, a soft rim that lifts silhouettes off the background, a gloss highlight and an
/// optional glow (fever, pickups) and optional warning stripes.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // The normal matrix comes once per draw: a software GL pays for a matrix inverse per vertex.
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        #ifdef BAKED
        in vec4 fragColor;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 emissive;
        #ifndef BAKED
        uniform float gloss;
        #endif
        uniform float twoSided;
        uniform float stripes;
        out vec4 finalColor;
        const vec3 lightDir = normalize(vec3(-0.45, 0.8, 0.55));
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (twoSided > 0.5 && dot(n, v) < 0.0) n = -n;
            float wrap = max((dot(n, lightDir) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            #ifdef BAKED
            vec3 base = fragColor.rgb;
            float gloss = fragColor.a;
            #else
            vec3 base = colDiffuse.rgb;
            #endif
            // Warning stripes, fixed in the world, on surfaces a hand must not grab.
            if (stripes > 0.0 && fract((fragPosition.x + fragPosition.y) * stripes) < 0.5) base = mix(base, vec3(0.12, 0.1, 0.16), 0.55);
            vec3 color = base * (ambient * 0.7 + lightColor * wrap * 0.6);
            vec3 h = normalize(lightDir + v);
            float shine = pow(max(dot(n, h), 0.0), 8.0 + gloss * 72.0) * gloss * 0.55;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.32;
            color += lightColor * shine + vec3(0.85, 0.92, 1.0) * rim + emissive;
            // A gentle lift of the mid-tones keeps the colours bright and candy-like.
            finalColor = vec4(pow(max(color, vec3(0.0)), vec3(0.88)), colDiffuse.a);
        }
        """;

    private readonly int viewPosLoc;
    private readonly int emissiveLoc;
    private readonly int glossLoc;
    private readonly int twoSidedLoc;
    private readonly int stripesLoc;
    private readonly int lightLoc;
    private readonly int skyLoc;
    private readonly int groundLoc;

    /// <summary>The sun's colour and the ambient light from the sky and from the ground, by day.</summary>
    public static readonly Vector3 DayLight = new(1.0f, 0.96f, 0.88f), DaySky = new(0.76f, 0.82f, 0.95f), DayGround = new(0.62f, 0.55f, 0.52f);

    /// <param name="baked">For meshes already in world space whose vertices carry their colour, with the gloss in its alpha (the scenery bake).</param>
    public LitShader(bool baked = false)
    {
        Shader = baked
            ? Gfx.LoadShaderFromMemory(BakedVertex, "#version 330\n#define BAKED\n" + Fragment)
            : Gfx.LoadShaderFromMemory(Vertex, "#version 330\n" + Fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = Raylib.GetShaderLocation(Shader, "colDiffuse");
        }
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        emissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
        glossLoc = Raylib.GetShaderLocation(Shader, "gloss");
        twoSidedLoc = Raylib.GetShaderLocation(Shader, "twoSided");
        stripesLoc = Raylib.GetShaderLocation(Shader, "stripes");
        lightLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        skyLoc = Raylib.GetShaderLocation(Shader, "skyAmbient");
        groundLoc = Raylib.GetShaderLocation(Shader, "groundAmbient");
        SetLight(DayLight, DaySky, DayGround);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public void SetView(Vector3 cameraPosition) => Gfx.SetShaderValue(Shader, viewPosLoc, cameraPosition, ShaderUniformDataType.Vec3);

    /// <summary>Sets the light of the next draws: the sun's colour and the ambient from above and below.</summary>
    public void SetLight(Vector3 light, Vector3 sky, Vector3 ground)
    {
        Gfx.SetShaderValue(Shader, lightLoc, light, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, skyLoc, sky, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, groundLoc, ground, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The light under a level's sky: the day's, leaning a little toward the sky's own colours
    /// (its horizon for the sun, its middle for the ambient from above), so a level at night or
    /// in the dunes is lit as its sky says; the day's with no sky.
    /// </summary>
    public static (Vector3 Light, Vector3 Sky, Vector3 Ground) LightOf(Swingcup.Engine.Sky? sky)
    {
        if (sky is null) return (DayLight, DaySky, DayGround);
        static Vector3 V(Swingcup.Engine.Color4 c) => new(c.R, c.G, c.B);
        var horizon = V(sky.Bottom);
        var middle = V(sky.Middle);
        // The sun keeps most of its strength, so the walls and the hazards stay bright.
        var light = Vector3.Lerp(DayLight, horizon / MathF.Max(0.3f, MathF.Max(horizon.X, MathF.Max(horizon.Y, horizon.Z))), 0.3f);
        return (light, Vector3.Lerp(DaySky, middle, 0.45f), Vector3.Lerp(DayGround, horizon * 0.8f, 0.3f));
    }

    /// <summary>Sets the surface of the next draws.</summary>
    /// <param name="stripes">Diagonal stripes per scene unit; 0 for a plain surface.</param>
    public unsafe void SetSurface(Color color, float gloss, Vector3 glow, bool twoSided = false, float stripes = 0)
    {
        Gfx.SetShaderValue(Shader, stripesLoc, stripes, ShaderUniformDataType.Float);
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Gfx.SetShaderValue(Shader, glossLoc, gloss, ShaderUniformDataType.Float);
        Gfx.SetShaderValue(Shader, emissiveLoc, glow, ShaderUniformDataType.Vec3);
        Gfx.SetShaderValue(Shader, twoSidedLoc, twoSided ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Shader);
    }
}
