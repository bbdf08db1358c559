namespace Skyrope.Platform.Rendering;

/// <summary>
/// The GLSL of the renderer. Each program is written once with a few macros so it compiles as GLSL 330 (desktop
/// core profile) and, when that is refused, as GLSL 100 / 120.
/// </summary>
internal static class ShaderSources
{
    public const string Header330 = "#version 330\n#define VERT_IN in\n#define VARYING_OUT out\n";
    public const string Header330Frag = "#version 330\n#define VARYING_IN in\nout vec4 finalColor;\n#define FRAG_OUT finalColor\n#define TEX texture\n";

    public static string Header100(bool es) => es
        ? "#version 100\nprecision mediump float;\n#define VERT_IN attribute\n#define VARYING_OUT varying\n"
        : "#version 120\n#define VERT_IN attribute\n#define VARYING_OUT varying\n";

    public static string Header100Frag(bool es) => (es ? "#version 100\nprecision mediump float;\n" : "#version 120\n")
        + "#define VARYING_IN varying\n#define FRAG_OUT gl_FragColor\n#define TEX texture2D\n";

    /// <summary>Lit surfaces; INSTANCED reads the model matrix per instance.</summary>
    public const string LitVertex = @"
VERT_IN vec3 vertexPosition;
VERT_IN vec2 vertexTexCoord;
VERT_IN vec3 vertexNormal;
VERT_IN vec4 vertexColor;
#ifdef INSTANCED
VERT_IN mat4 instanceTransform;
#endif
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvMain;
uniform vec4 uvNoise;
VARYING_OUT vec3 fragPosition;
VARYING_OUT vec2 fragTexCoord;
VARYING_OUT vec2 fragNoiseCoord;
VARYING_OUT vec3 fragNormal;
VARYING_OUT vec4 fragColor;
void main()
{
#ifdef INSTANCED
    // the projective row of each instance's matrix carries its colour
    mat4 model = instanceTransform;
    vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
    model[0][3] = 0.0;
    model[1][3] = 0.0;
    model[2][3] = 0.0;
    vec4 world = model * vec4(vertexPosition, 1.0);
    mat3 m = mat3(model);
    fragNormal = normalize(m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]))));
    gl_Position = mvp * world;
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
    fragPosition = world.xyz;
    fragTexCoord = vertexTexCoord * uvMain.xy + uvMain.zw;
    fragNoiseCoord = vertexTexCoord * uvNoise.xy + uvNoise.zw;
#ifdef INSTANCED
    fragColor = vertexColor * vec4(tint, 1.0);
#else
    fragColor = vertexColor;
#endif
}
";

    /// <summary>Fog shared by the lit surfaces and the unlit sprites.</summary>
    private const string FogFunctions = @"
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform vec3 fogSunColor;
uniform vec4 fogParams;    // density, start distance, height falloff, max amount
uniform vec3 sunDir;       // towards the sun
vec3 applyFog(vec3 col, vec3 worldPos)
{
    vec3 v = worldPos - viewPos;
    float d = length(v);
    float x = max(d - fogParams.y, 0.0) * fogParams.x;
    float amount = 1.0 - exp(-x * x);
    // thinner fog high above the ground
    amount *= mix(1.0, exp(-max(worldPos.y, 0.0) * fogParams.z), 0.6);
    amount = min(amount, fogParams.w);
    float toSun = max(dot(v / max(d, 0.0001), sunDir), 0.0);
    vec3 fc = mix(fogColor, fogSunColor, pow(toSun, 6.0));
    return mix(col, fc, amount);
}
";

    public const string LitFragment = @"
VARYING_IN vec3 fragPosition;
VARYING_IN vec2 fragTexCoord;
VARYING_IN vec2 fragNoiseCoord;
VARYING_IN vec3 fragNormal;
VARYING_IN vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec4 colDiffuse;
uniform vec3 emission;
uniform vec2 surfaceFlags;   // x: unlit, y: noise texture in use
uniform vec3 sunColor;
uniform vec3 skyAmbient;
uniform vec3 groundAmbient;
uniform vec4 blobs[16];      // xyz: foot point, w: radius
uniform float blobCount;
uniform vec2 fadeRange;      // distances over which the surface dissolves away (none when y is 0)
uniform vec2 fadeIn;         // distances over which it dissolves in, on the pixels the other dissolve leaves (none when y is 0)
" + FogFunctions + @"
void main()
{
    if (fadeRange.y > 0.0 || fadeIn.y > 0.0)
    {
        // a screen-door dissolve between the two distances, so detail thins out instead of popping; a far
        // version dissolving in takes exactly the pixels its detailed version gives up over the same stretch
        float d = length(fragPosition - viewPos);
        float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
        float keep = fadeRange.y > 0.0 ? clamp((fadeRange.y - d) / max(fadeRange.y - fadeRange.x, 0.001), 0.0, 1.0) : 1.0;
        if (keep < 1.0 && keep <= noise) discard;
        float gone = fadeIn.y > 0.0 ? clamp((fadeIn.y - d) / max(fadeIn.y - fadeIn.x, 0.001), 0.0, 1.0) : 0.0;
        if (gone > 0.0 && gone > noise) discard;
    }
    vec4 tex = TEX(texture0, fragTexCoord);
    if (surfaceFlags.y > 0.5) tex *= TEX(texture1, fragNoiseCoord);
    vec4 albedo = tex * colDiffuse * fragColor;
    vec3 col = albedo.rgb;
    if (surfaceFlags.x < 0.5)
    {
        vec3 n = normalize(fragNormal);
        float ndl = max(dot(n, sunDir), 0.0);
        float shade = 1.0;
        if (n.y > 0.4)
        {
            for (int i = 0; i < 16; i++)
            {
                if (float(i) >= blobCount) break;
                vec4 b = blobs[i];
                float above = b.y - fragPosition.y;
                if (above < -0.15 || above > b.w * 6.0) continue;
                float d = length(fragPosition.xz - b.xz);
                float k = 1.0 - smoothstep(b.w * 0.35, b.w, d);
                shade *= 1.0 - 0.5 * k * (1.0 - clamp(above / (b.w * 6.0), 0.0, 1.0));
            }
        }
        vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
        // a touch of rim light keeps silhouettes readable against the fog
        float rim = pow(1.0 - max(dot(n, normalize(viewPos - fragPosition)), 0.0), 3.0) * 0.12;
        col = albedo.rgb * (ambient * mix(0.75, 1.0, shade) + sunColor * ndl * shade) + skyAmbient * rim * albedo.rgb;
    }
    col += emission;
    col = applyFog(col, fragPosition);
    FRAG_OUT = vec4(col, albedo.a);
}
";

    /// <summary>Sprites and ribbons drawn through the immediate batch: vertex colour times texture, fogged.</summary>
    public const string SpriteVertex = @"
VERT_IN vec3 vertexPosition;
VERT_IN vec2 vertexTexCoord;
VERT_IN vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 uvMain;
uniform vec4 uvNoise;
VARYING_OUT vec3 fragPosition;
VARYING_OUT vec2 fragTexCoord;
VARYING_OUT vec2 fragNoiseCoord;
VARYING_OUT vec4 fragColor;
void main()
{
    fragPosition = vertexPosition;
    fragTexCoord = vertexTexCoord * uvMain.xy + uvMain.zw;
    fragNoiseCoord = vertexTexCoord * uvNoise.xy + uvNoise.zw;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string SpriteFragment = @"
VARYING_IN vec3 fragPosition;
VARYING_IN vec2 fragTexCoord;
VARYING_IN vec2 fragNoiseCoord;
VARYING_IN vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D texture1;
uniform vec2 surfaceFlags;   // x: fog amount (0 for additive light), y: noise texture in use
" + FogFunctions + @"
void main()
{
    vec4 tex = TEX(texture0, fragTexCoord);
    if (surfaceFlags.y > 0.5) tex *= TEX(texture1, fragNoiseCoord);
    vec4 c = tex * fragColor;
    vec3 fogged = applyFog(c.rgb, fragPosition);
    FRAG_OUT = vec4(mix(c.rgb, fogged, surfaceFlags.x), c.a);
}
";

    /// <summary>The sky: a full-viewport quad whose texture coordinates give the view ray.</summary>
    public const string SkyVertex = @"
VERT_IN vec3 vertexPosition;
VERT_IN vec2 vertexTexCoord;
uniform mat4 mvp;
VARYING_OUT vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string SkyFragment = @"
VARYING_IN vec2 fragTexCoord;
uniform vec3 camForward;
uniform vec3 camRight;      // scaled by tan(fov/2) * aspect
uniform vec3 camUp;         // scaled by tan(fov/2)
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyGround;
uniform vec3 sunDir;
uniform vec3 sunColor;
void main()
{
    vec2 ndc = fragTexCoord * 2.0 - 1.0;
    vec3 dir = normalize(camForward + ndc.x * camRight + ndc.y * camUp);
    float h = dir.y;
    vec3 col = h > 0.0
        ? mix(skyHorizon, skyTop, pow(clamp(h, 0.0, 1.0), 0.55))
        : mix(skyHorizon, skyGround, clamp(-h * 4.0, 0.0, 1.0));
    float s = max(dot(dir, sunDir), 0.0);
    col += sunColor * (pow(s, 10.0) * 0.12 + pow(s, 400.0) * 0.22);   // glow around the sun
    col = mix(col, vec3(1.0, 0.98, 0.9), smoothstep(0.9992, 0.9996, s)); // the disc
    FRAG_OUT = vec4(col, 1.0);
}
";

    /// <summary>Every screen filter in one pass: radial blur, colour adjust, black and white, night vision.</summary>
    public const string PostVertex = @"
VERT_IN vec3 vertexPosition;
VERT_IN vec2 vertexTexCoord;
VERT_IN vec4 vertexColor;
uniform mat4 mvp;
VARYING_OUT vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string PostFragment = @"
VARYING_IN vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec4 blur;          // xy: centre (texture space), z: strength, w: on
uniform vec4 adjust;        // x: saturation, y: brightness, z: contrast, w: fade amount
uniform vec3 fadeColor;
uniform float grey;         // 0..1 black-and-white amount
uniform vec4 night;         // x: on, y: noise, z: vignette, w: time
uniform vec3 nightTint;
float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
void main()
{
    vec2 uv = fragTexCoord;
    vec3 c;
    if (blur.w > 0.5)
    {
        vec2 d = (blur.xy - uv) * blur.z;
        vec3 acc = vec3(0.0);
        for (int i = 0; i < 10; i++) acc += TEX(texture0, uv + d * (float(i) / 10.0)).rgb;
        c = acc / 10.0;
    }
    else c = TEX(texture0, uv).rgb;
    float l = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(vec3(l), c, adjust.x);
    c = (c - 0.5) * adjust.z + 0.5;
    c *= adjust.y;
    c = mix(c, vec3(l), grey);
    if (night.x > 0.5)
    {
        float nl = dot(c, vec3(0.299, 0.587, 0.114));
        nl = pow(clamp(nl * 1.3, 0.0, 1.0), 0.85);
        float n = hash(uv * 731.0 + vec2(night.w * 13.1, night.w * 7.7)) - 0.5;
        nl += n * night.y;
        vec2 v = uv - 0.5;
        nl *= 1.0 - night.z * smoothstep(0.2, 0.75, dot(v, v) * 2.0);
        c = nightTint * nl;
    }
    c = mix(c, fadeColor, adjust.w);
    FRAG_OUT = vec4(c, 1.0);
}
";
}
