#version 330
#include "surface.glsl"
// Lights carry alpha 0 in their vertex colours: the light adds its colour whatever the alpha, so blending is
// one-plus-one and the output alpha is 0 to leave the frame's alpha alone.
void main()
{
    vec4 falloff = texture(texture0, fragTexCoord);
    finalColor = vec4(fragColor.rgb * falloff.rgb * colDiffuse.rgb, 0.0);
}
