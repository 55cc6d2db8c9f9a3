namespace RibbonRoll.Engine.Rendering;

/// <summary>GLSL 330 sources of the game's one shader family and its sky.</summary>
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
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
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
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
        }
        """;

    public const string LitVertex = "#version 330\n" + VertexBody;

    public const string LitVertexInstanced = "#version 330\n#define INSTANCED\n" + VertexBody;

    // Modes: 0 lit, 1 flat colour, 2 soft round spot (shadows, sparkles).
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 u_color;
        uniform vec3 u_emission;
        uniform int u_mode;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientGround;
        uniform vec3 u_skyTop;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_skyBottom;
        uniform vec2 u_fog;
        uniform vec3 u_cameraPos;
        out vec4 finalColor;
        """ + SkyFunction + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * u_color;
            if (u_mode == 2)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                base.a *= 1.0 - smoothstep(0.15, 1.0, r);
            }
            if (base.a < 0.004) discard;
            vec3 color = base.rgb;
            vec3 toEye = u_cameraPos - fragPosition;
            float dist = length(toEye);
            if (u_mode == 0)
            {
                vec3 n = normalize(fragNormal);
                // Clockwise front faces: OpenGL calls our front faces back faces.
                if (gl_FrontFacing) n = -n;
                float ndl = dot(n, -u_sunDir);
                float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                vec3 ambient = mix(u_ambientGround, u_ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * (ambient * 0.85 + u_sunColor * wrap * 0.62);
                float rim = pow(1.0 - max(dot(n, toEye / max(dist, 0.0001)), 0.0), 3.0);
                color += u_skyHorizon * rim * 0.10;
            }
            color += u_emission;
            float fog = clamp((dist - u_fog.x) / (u_fog.y - u_fog.x), 0.0, 1.0);
            if (u_mode == 2)
            {
                finalColor = vec4(color, base.a * (1.0 - fog));
            }
            else
            {
                finalColor = vec4(mix(color, skyColor(-toEye / max(dist, 0.0001)), fog), base.a);
            }
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 u_invViewProj;
        uniform vec2 u_screen;
        uniform vec3 u_cameraPos;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform vec3 u_skyTop;
        uniform vec3 u_skyHorizon;
        uniform vec3 u_skyBottom;
        out vec4 finalColor;
        """ + SkyFunction + """

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / u_screen * 2.0 - 1.0;
            vec4 far = u_invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(far.xyz / far.w - u_cameraPos);
            finalColor = vec4(skyColor(dir), 1.0);
        }
        """;
}
