#version 330
#include "surface.glsl"
#include "fog.glsl"
// The "Lit" family: the scene's directional and local lights, the main light's shadow map, fog.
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
