#version 330
// The parts of the lit view brighter than the threshold, for the bloom: what passes it, by how much.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float threshold;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float peak = max(c.r, max(c.g, c.b));
    float over = max(peak - threshold, 0.0);
    finalColor = vec4(peak > 0.0 ? c * (over / peak) : vec3(0.0), 0.0);
}
