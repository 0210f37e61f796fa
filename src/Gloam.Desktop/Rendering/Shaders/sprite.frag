#version 330
#include "surface.glsl"
void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * colDiffuse; }
