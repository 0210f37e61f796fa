#version 330
#include "surface.glsl"
void main() { finalColor = fragColor * colDiffuse; }
