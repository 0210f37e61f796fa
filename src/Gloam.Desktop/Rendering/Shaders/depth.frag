#version 330
#include "surface.glsl"
// The shadow map's depth pass: only cut-out texels are left out.
uniform vec4 surface;
void main()
{
    if ((texture(texture0, fragTexCoord) * colDiffuse).a < surface.y) discard;
    finalColor = vec4(1.0);
}
