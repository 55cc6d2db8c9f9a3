/*
 * Builds the GLSL text for drawing lit, flat and soft-spot surfaces from one vertex body and one
 * fragment body. The strings are put together once, when the class initialises: a version line,
 * then a define that picks the variant, then the shared body. The vertex stage works out world
 * position, normal and fog, and the fragment stage shades with them. LitVertex and
 * LitVertexInstanced go with LitFragment; LitVertexBaked goes with LitFragmentBaked, since only
 * that pair passes the material from vertex to fragment. A varying or uniform used by both bodies
 * must keep the same name and type in each.
 */
namespace RibbonRoll.Engine.Rendering;

/// <summary>GLSL 330 sources of the game's one shader family. The sky gradient matches <see cref="FrameEnvironment.SkyColor"/>.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// Expects a unit direction. Both halves give exactly the horizon colour at y = 0, so no seam
    /// shows, and the lower half negates y because GLSL's pow is undefined for a negative base.
    /// Looking straight at the sun adds 0.35 + 0.06 = 0.41 of its colour; 60 degrees away, under
    /// 0.001.
    /// </summary>
    private const string SkyFunction = """
        vec3 skyColor(vec3 d)
        {
            float y = clamp(d.y, -1.0, 1.0);
            vec3 c = y >= 0.0 ? mix(u_skyHorizon, u_skyTop, pow(y, 0.55)) : mix(u_skyHorizon, u_skyBottom, pow(-y, 0.6));
            float sun = max(dot(d, -u_sunDir), 0.0);
            return c + u_sunColor * (pow(sun, 48.0) * 0.35 + pow(sun, 6.0) * 0.06);
        }
        """;

    /// <summary>
    /// The instanced path applies mvp to a world position, so mvp must hold view and projection
    /// alone there; the other path applies it to the raw vertex, so it must include the model
    /// matrix too. SKY_FUNCTION has to stay below the sky and sun uniforms it reads. Adding 0.5
    /// before the int cast rounds the slot: 2.9999 becomes 3, not 2. Fog grows linearly from
    /// u_fog.x to u_fog.y: with 50 and 150, a distance of 75 gives 0.25.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        #ifdef BAKED
        // Static buffers name each vertex's material; the table holds the materials' current colours.
        in vec2 vertexTexCoord2;
        uniform vec4 u_surfaces[64];
        uniform vec4 u_emissions[64];
        flat out vec4 fragSurface;
        flat out vec4 fragEmission;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 u_cameraPos;
        uniform vec2 u_fog;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_skyTop;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_skyBottom;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragFog;
        SKY_FUNCTION
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef BAKED
            int slot = int(vertexTexCoord2.x + 0.5);
            fragSurface = u_surfaces[slot];
            fragEmission = u_emissions[slot];
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // Fog per vertex: the sky lookup is too dear per pixel for a software rasteriser.
            vec3 fromEye = world.xyz - u_cameraPos;
            float dist = length(fromEye);
            fragFog = vec4(skyColor(fromEye / max(dist, 0.0001)), clamp((dist - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0));
        }
        """;

    public static readonly string LitVertex = "#version 330\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    /// <summary>
    /// The define sits between the version line, which GLSL wants first, and the body that tests
    /// it.
    /// </summary>
    public static readonly string LitVertexInstanced = "#version 330\n#define INSTANCED\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    /// <summary>
    /// Without INSTANCED, this variant still goes through matModel, matNormal and mvp. The 64
    /// entries of its tables must match StaticGeometry.MaxMaterials.
    /// </summary>
    public static readonly string LitVertexBaked = "#version 330\n#define BAKED\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    /// <summary>
    /// FragmentBody may be declared further down only because it is const; as a static readonly
    /// field it would still be null here. In mode 0 the wrapped light is 0 at ndl = -0.5, a third
    /// at 0 and full at 1.
    /// </summary>
    public static readonly string LitFragment = "#version 330\n" + FragmentBody;

    /// <summary>
    /// Reads the mode from the emission's w, as StaticGeometry.EmissionTable packs it, so one draw
    /// can mix lit and flat materials.
    /// </summary>
    public static readonly string LitFragmentBaked = "#version 330\n#define BAKED\n" + FragmentBody;

    // Modes: 0 lit, 1 flat colour, 2 soft round spot (shadows, sparkles). No discard: it would cost early depth tests.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragFog;
        uniform sampler2D texture0;
        #ifdef BAKED
        flat in vec4 fragSurface;
        flat in vec4 fragEmission;
        #define SURFACE fragSurface
        #define EMISSION fragEmission.rgb
        #define MODE int(fragEmission.w + 0.5)
        #else
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform int u_mode;
        #define SURFACE u_color
        #define EMISSION u_emission
        #define MODE u_mode
        #endif
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_cameraPos;
        out vec4 finalColor;
        void main()
        {
            int mode = MODE;
            vec4 base = texture(texture0, fragTexCoord) * fragColor * SURFACE;
            vec3 color = base.rgb;
            if (mode == 0)
            {
                vec3 n = normalize(fragNormal);
                // Clockwise front faces: OpenGL calls our front faces back faces.
                if (gl_FrontFacing) n = -n;
                float ndl = dot(n, -u_sunDir);
                // Wrapped diffuse keeps the side away from the sun soft instead of dark: a bright, pastel look.
                float wrap = clamp((ndl + 0.5) / 1.5, 0.0, 1.0);
                vec3 ambient = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient * 0.68 + u_sunColor * wrap * 0.52);
                float rim = 1.0 - max(dot(n, normalize(u_cameraPos - fragPosition)), 0.0);
                color += u_skyHorizon * (rim * rim * rim * 0.10);
            }
            else if (mode == 2)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                base.a *= 1.0 - smoothstep(0.15, 1.0, r);
            }
            color += EMISSION;
            if (mode == 2)
            {
                finalColor = vec4(color, base.a * (1.0 - fragFog.a));
            }
            else
            {
                finalColor = vec4(mix(color, fragFog.rgb, fragFog.a), base.a);
            }
        }
        """;
}
