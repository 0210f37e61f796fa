#version 330
// The parts of the lit view brighter than the threshold, for the bloom: the view put together with its light map
// as the composite does, and what passes the threshold, by how much. Drawn small: the blur hides it.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;   // the view
uniform sampler2D texture1;   // the light map
uniform int multiply;
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec3 light = max(texture(texture1, fragTexCoord).rgb, vec3(0.0));
    c = multiply != 0 ? c * light : c + light;
    float peak = max(c.r, max(c.g, c.b));
    float over = max(peak - threshold, 0.0);
    finalColor = vec4(peak > 0.0 ? c * (over / peak) : vec3(0.0), 0.0);
}
