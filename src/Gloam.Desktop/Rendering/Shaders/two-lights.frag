#version 330
#include "surface.glsl"
#include "fog.glsl"
// Two directional lights set by the material, over an ambient colour; fogged in the 3D world, fog off in 2D views.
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
