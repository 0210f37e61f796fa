#version 330
#include "surfaces.glsl"
// A 2D light drawn into the light map, lighting what the surfaces pass left under each pixel: normal-mapped
// surfaces by the angle to the light (hanging at its height in front of the plane), only the layers of its mask,
// through its cookie. Without the surfaces pass or over a plain surface it gives what radial-light.frag gives.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D texture0;   // the light's falloff
uniform sampler2D texture1;   // cookie, when useCookie
uniform sampler2D texture2;   // the surfaces pass, when useSurfaces
uniform vec4 colDiffuse;
uniform int useCookie;
uniform int useSurfaces;
uniform int mask;
uniform int mixBlend;
uniform vec3 lightPosition;
uniform float lightHeight;
uniform float intensity;
uniform vec2 targetSize;
out vec4 finalColor;
void main()
{
    vec3 light = fragColor.rgb * texture(texture0, fragTexCoord).rgb * colDiffuse.rgb * intensity;
    if (useCookie != 0) light *= texture(texture1, fragTexCoord).rgb;
    if (useSurfaces != 0)
    {
        vec4 s = texture(texture2, gl_FragCoord.xy / targetSize);
        int code = int(s.b * 255.0 + 0.5);
        uint layer = uint(code & 31);
        if (((uint(mask) >> layer) & 1u) == 0u) discard;
        int kind = int(s.a * 255.0 + 0.5);
        if (kind >= 2)
        {
            vec3 n = vec3(s.rg * 2.0 - 1.0, 0.0);
            n.z = -sqrt(max(1.0 - dot(n.xy, n.xy), 0.0));
            // In front of the plane is towards the viewer, at -z.
            vec3 toLight = vec3(lightPosition.xy - fragWorld.xy, -lightHeight);
            vec3 l = normalize(toLight);
            float diffuse = max(dot(n, l), 0.0);
            float shininess = float(kind - 2) / 253.0 * 128.0;
            float specular = 0.0;
            if (shininess > 0.0 && diffuse > 0.0)
            {
                vec3 h = normalize(l + vec3(0.0, 0.0, -1.0));
                specular = pow(max(dot(n, h), 0.0), shininess) * float(code >> 5) / 7.0;
            }
            light *= diffuse + specular;
        }
    }
    // Mix blends over what is there by the light's strength; add and subtract take the colour as it is.
    finalColor = mixBlend != 0
        ? vec4(fragColor.rgb * colDiffuse.rgb, clamp(max(light.r, max(light.g, light.b)), 0.0, 1.0))
        : vec4(light, 0.0);
}
