#version 330
// The view ray through each pixel picks the colour: overhead, level or below the horizon.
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
