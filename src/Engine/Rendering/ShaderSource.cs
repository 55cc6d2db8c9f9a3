namespace RibbonRoll.Engine.Rendering;

/// <summary>GLSL 330 sources of the game's one shader family. The sky gradient matches <see cref="FrameEnvironment.SkyColor"/>.</summary>
internal static class ShaderSource
{
    private const string SkyFunction = """
        vec3 skyColor(vec3 d)
        {
            float y = clamp(d.y, -1.0, 1.0);
            vec3 c = y >= 0.0 ? mix(u_skyHorizon, u_skyTop, pow(y, 0.55)) : mix(u_skyHorizon, u_skyBottom, pow(-y, 0.6));
            float sun = max(dot(d, -u_sunDir), 0.0);
            return c + u_sunColor * (pow(sun, 48.0) * 0.35 + pow(sun, 6.0) * 0.06);
        }
        """;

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
        #else
        uniform int u_mode;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 u_cameraPos;
        uniform vec2 u_fog;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_skyTop;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_skyBottom;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragFog;
        // Light as a factor and an added rim, for the face as given and for its other side: which side a
        // pixel shows is only known per pixel (double-sided surfaces), everything else is known here.
        out vec3 fragLitFront;
        out vec3 fragRimFront;
        out vec3 fragLitBack;
        out vec3 fragRimBack;
        SKY_FUNCTION
        void lightFor(vec3 n, vec3 toEye, out vec3 lit, out vec3 rim)
        {
            float ndl = dot(n, -u_sunDir);
            // Wrapped diffuse keeps the side away from the sun soft instead of dark: a bright, pastel look.
            float wrap = clamp((ndl + 0.5) / 1.5, 0.0, 1.0);
            vec3 ambient = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
            lit = ambient * 0.68 + u_sunColor * wrap * 0.52;
            float r = 1.0 - max(dot(n, toEye), 0.0);
            rim = u_skyHorizon * (r * r * r * 0.10);
        }
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef BAKED
            int slot = int(vertexTexCoord2.x + 0.5);
            fragSurface = u_surfaces[slot];
            fragEmission = u_emissions[slot];
            int mode = int(fragEmission.w + 0.5);
        #else
            int mode = u_mode;
        #endif
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 fromEye = world.xyz - u_cameraPos;
            float dist = length(fromEye);
            vec3 toEye = -fromEye / max(dist, 0.0001);
            if (mode == 0)
            {
                vec3 n = normalize(normal);
                lightFor(n, toEye, fragLitFront, fragRimFront);
                lightFor(-n, toEye, fragLitBack, fragRimBack);
            }
            else
            {
                fragLitFront = vec3(1.0);
                fragRimFront = vec3(0.0);
                fragLitBack = vec3(1.0);
                fragRimBack = vec3(0.0);
            }
            // Fog per vertex: the sky lookup is too dear per pixel for a software rasteriser.
            fragFog = vec4(skyColor(-toEye), clamp((dist - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0));
        }
        """;

    public static readonly string LitVertex = "#version 330\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    public static readonly string LitVertexInstanced = "#version 330\n#define INSTANCED\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    public static readonly string LitVertexBaked = "#version 330\n#define BAKED\n" + VertexBody.Replace("SKY_FUNCTION", SkyFunction);

    public static readonly string LitFragment = "#version 330\n" + FragmentBody;

    public static readonly string LitFragmentBaked = "#version 330\n#define BAKED\n" + FragmentBody;

    // Modes: 0 lit, 1 flat colour, 2 soft round spot (shadows, sparkles). No discard: it would cost early depth
    // tests. Lighting comes from the vertices: a software rasteriser pays for every instruction here per pixel.
    private const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragFog;
        in vec3 fragLitFront;
        in vec3 fragRimFront;
        in vec3 fragLitBack;
        in vec3 fragRimBack;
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
        out vec4 finalColor;
        void main()
        {
            int mode = MODE;
            vec4 base = texture(texture0, fragTexCoord) * fragColor * SURFACE;
            // Clockwise front faces: OpenGL calls our front faces back faces.
            vec3 color = gl_FrontFacing ? base.rgb * fragLitBack + fragRimBack : base.rgb * fragLitFront + fragRimFront;
            color += EMISSION;
            if (mode == 2)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                finalColor = vec4(color, base.a * (1.0 - smoothstep(0.15, 1.0, r)) * (1.0 - fragFog.a));
            }
            else
            {
                finalColor = vec4(mix(color, fragFog.rgb, fragFog.a), base.a);
            }
        }
        """;
}
