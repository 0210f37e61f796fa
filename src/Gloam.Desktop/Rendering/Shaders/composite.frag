#version 330
// Puts a camera's view together with its light map: added, or multiplied (what no light reaches shows only the
// ambient colour the map started from); then the bloom, and with HDR exposure and a tone map to the screen's range.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;   // the view
uniform sampler2D texture1;   // the light map, when useLight
uniform sampler2D texture2;   // the bloom, when useBloom
uniform int useLight;
uniform int multiply;
uniform int useBloom;
uniform int toneMap;
uniform float exposure;
uniform float bloomStrength;
out vec4 finalColor;

// A filmic curve fitted to a wide range: highlights roll off to white instead of clipping channel by channel.
vec3 filmic(vec3 x)
{
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    if (useLight != 0)
    {
        vec3 light = max(texture(texture1, fragTexCoord).rgb, vec3(0.0));
        c = multiply != 0 ? c * light : c + light;
    }
    if (useBloom != 0) c += bloomStrength * texture(texture2, fragTexCoord).rgb;
    if (toneMap != 0) c = filmic(c * exposure);
    finalColor = vec4(c, 1.0);
}
