/*
 * Holds the GLSL text that LitPrograms compiles. The lit, two-light and depth programs share one
 * vertex stage, and their fragment stages are joined from constants: the header comes first
 * because it carries the #version line and declares fragPosition, which the fog function then
 * uses. The sky has its own pair. Uniform names tie the two classes together: one renamed only
 * here gets location −1, and its value no longer arrives. Names such as mvp, matModel, matNormal,
 * texture0 and colDiffuse are raylib's defaults, which it fills in itself when drawing a mesh.
 */
namespace Gloam.Desktop.Rendering;

/// <summary>
/// GLSL sources of the 3D world's programs: the "Lit" family (lit by the scene's lights, shadowed by the main
/// directional light, fogged), "TwoDirectionalLights" with fog, the shadow map's depth pass and the gradient sky.
/// World space is the engine's (left-handed, y up); normals arrive through matNormal.
/// </summary>
internal static class LitShaders
{
    /// <summary>
    /// The GLSL arrays in LitFragment repeat these sizes as the literals 4 and 8, and LitPrograms
    /// sizes its stack buffers from the constants, so all of them must change together.
    /// </summary>
    public const int MaxDirectional = 4, MaxLocal = 8;

    /// <summary>
    /// Passes on the world position, from which the fragment stage works out fog, shadow and local
    /// lights. The normal is multiplied with w = 0 so that translation does not affect it, and it
    /// is left unnormalised for the fragment stage to handle. Tiling scales the texture
    /// coordinates, so (4, 2) repeats a wrapping texture four times across and twice up; zero would
    /// collapse them to a single point, which is why SetTiling replaces an unset value.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 tiling;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * tiling.xy;
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fog is shared: mode 0 off, 1 linear (start, end), 2 exponential (density); it returns the share left clear.
    private const string Fog = """
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec4 fogParams;
        float fogClear()
        {
            float d = length(fragPosition - viewPos);
            if (fogParams.x > 1.5) return exp(-fogParams.w * d);
            if (fogParams.x > 0.5) return clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 0.00001), 0.0, 1.0);
            return 1.0;
        }

        """;

    /// <summary>
    /// The inputs must match the outputs of Vertex in name and type, or the programs will not link.
    /// </summary>
    private const string FragmentHeader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        """;

    /// <summary>
    /// Sums ambient, directional and local light, then adds highlights, emission and fog. shadowLit
    /// shifts the point along its normal, more at grazing angles, to keep a surface from shadowing
    /// itself; points outside the map count as lit. Its samples lie −1.5 to 1.5 texels off centre:
    /// if 4 of 16 pass at strength 0.8, the light keeps 1 − 0.8 × 0.75 = 0.4. Local light fades as
    /// (1 − x²)², with x the distance over the range: 0.5625 halfway, 0 at the range. Spots soften
    /// from the cone's edge to a quarter of the way towards cosine 1.
    /// </summary>
    public const string LitFragment = FragmentHeader + Fog + """
        uniform sampler2D texture1;
        uniform vec3 ambient;
        uniform vec4 emission;
        uniform vec4 surface;
        uniform int dirCount;
        uniform vec4 dirToLight[4];
        uniform vec4 dirColor[4];
        uniform int localCount;
        uniform vec4 localPosition[8];
        uniform vec4 localColor[8];
        uniform vec4 localSpot[8];
        uniform int shadowOn;
        uniform mat4 lightVP;
        uniform vec4 shadowParams;

        // The main light's share reaching this point: a 4 × 4 grid of depth comparisons a texel apart, so shadow
        // edges fade over a few texels instead of stepping.
        float shadowLit(vec3 n, vec3 toLight)
        {
            float slope = 1.0 - clamp(dot(n, toLight), 0.0, 1.0);
            vec3 p = fragPosition + n * shadowParams.z * (0.5 + slope);
            vec4 clip = lightVP * vec4(p, 1.0);
            vec3 uvz = clip.xyz / clip.w * 0.5 + 0.5;
            if (uvz.x <= 0.0 || uvz.x >= 1.0 || uvz.y <= 0.0 || uvz.y >= 1.0 || uvz.z >= 1.0) return 1.0;
            float bias = shadowParams.w * (1.0 + 3.0 * slope);
            float lit = 0.0;
            for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                vec2 offset = (vec2(x, y) - 1.5) * shadowParams.x;
                lit += uvz.z - bias <= texture(texture1, uvz.xy + offset).r ? 1.0 : 0.0;
            }
            return mix(1.0, lit / 16.0, shadowParams.y);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (albedo.a < surface.y) discard;
            vec3 n = dot(fragNormal, fragNormal) > 0.0 ? normalize(fragNormal) : vec3(0.0, 1.0, 0.0);
            // The engine's front faces are the GL's back faces; a two-sided surface turns its normal to the viewer.
            if (surface.z > 0.5 && gl_FrontFacing) n = -n;
            vec3 toView = normalize(viewPos - fragPosition);
            float shininess = exp2(10.0 * surface.x + 1.0);
            float specular = surface.x * surface.x;
            vec3 diffuse = ambient;
            vec3 shine = vec3(0.0);
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = dirToLight[i].xyz;
                float lambert = max(dot(n, l), 0.0);
                if (lambert <= 0.0) continue;
                float seen = (i == 0 && shadowOn == 1) ? shadowLit(n, l) : 1.0;
                vec3 h = normalize(l + toView);
                diffuse += dirColor[i].rgb * lambert * seen;
                shine += dirColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * specular * seen;
            }
            for (int i = 0; i < localCount; i++)
            {
                vec3 d = localPosition[i].xyz - fragPosition;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float x = dist / localPosition[i].w;
                float fade = clamp(1.0 - x * x, 0.0, 1.0);
                fade *= fade;
                if (localSpot[i].w > -1.5)
                {
                    float c = dot(-l, localSpot[i].xyz);
                    fade *= smoothstep(localSpot[i].w, mix(localSpot[i].w, 1.0, 0.25), c);
                }
                float lambert = max(dot(n, l), 0.0);
                if (lambert <= 0.0 || fade <= 0.0) continue;
                vec3 h = normalize(l + toView);
                diffuse += localColor[i].rgb * lambert * fade;
                shine += localColor[i].rgb * pow(max(dot(n, h), 0.0), shininess) * specular * fade;
            }
            vec3 color = albedo.rgb * diffuse + shine + emission.rgb;
            float clear = fogClear();
            // Mode: 0 opaque, 1 alpha blended, 2 additive (fades to nothing in fog, alpha left alone).
            if (surface.w > 1.5) finalColor = vec4(color * albedo.a * clear, 0.0);
            else finalColor = vec4(mix(fogColor.rgb, color, clear), surface.w > 0.5 ? albedo.a : 1.0);
        }
        """;

    /// <summary>
    /// Plain diffuse light without shadows, highlights or cutoff. The direction vectors point
    /// towards the lights, are sent as the material gives them and are normalised here, so their
    /// length does not matter. A zero vector is caught before normalize, which is undefined for it,
    /// and adds nothing. A mesh without normals is lit as if it faced −z. Albedo alpha passes
    /// through unchanged by light or fog.
    /// </summary>
    public const string TwoLightsFragment = FragmentHeader + Fog + """
        uniform vec4 lightDirection0;
        uniform vec4 lightDirection1;
        uniform vec4 lightColor0;
        uniform vec4 lightColor1;
        uniform vec4 ambientColor;
        float lambert(vec3 n, vec3 toLight) { return dot(toLight, toLight) > 0.0 ? max(dot(n, normalize(toLight)), 0.0) : 0.0; }
        void main()
        {
            vec3 n = dot(fragNormal, fragNormal) > 0.0 ? normalize(fragNormal) : vec3(0.0, 0.0, -1.0);
            vec3 light = ambientColor.rgb
                + lightColor0.rgb * lambert(n, lightDirection0.xyz)
                + lightColor1.rgb * lambert(n, lightDirection1.xyz);
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            finalColor = vec4(mix(fogColor.rgb, albedo.rgb * light, fogClear()), albedo.a);
        }
        """;

    /// <summary>
    /// The shadow comes from the depth GL writes for each fragment that survives, not from the
    /// white colour. A discarded fragment writes no depth, so light passes through the holes of a
    /// cut-out; with the cutoff at −1 nothing is discarded.
    /// </summary>
    public const string DepthFragment = FragmentHeader + """
        uniform vec4 surface;
        void main()
        {
            if ((texture(texture0, fragTexCoord) * colDiffuse).a < surface.y) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The quad's texture coordinates must run from 0 to 1 with v upwards, because SkyFragment maps
    /// them to −1…1 and scales the camera's right and up axes by them. The centre (0.5, 0.5)
    /// becomes (0, 0) and looks straight along camForward. The ray's height then blends the colours
    /// through a square root, so they change fastest near the horizon: a height of 0.25 is already
    /// halfway to skyTop.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The view ray through each pixel picks the colour: overhead, level or below the horizon.
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec4 skyTop;
        uniform vec4 skyHorizon;
        uniform vec4 skyBottom;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = fragTexCoord * 2.0 - 1.0;
            vec3 dir = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
            vec3 c = dir.y >= 0.0 ? mix(skyHorizon.rgb, skyTop.rgb, sqrt(dir.y)) : mix(skyHorizon.rgb, skyBottom.rgb, sqrt(-dir.y));
            finalColor = vec4(c, 1.0);
        }
        """;
}
