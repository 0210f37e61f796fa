#version 330
#include "surfaces.glsl"
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;   // the surface's own texture: its alpha says where the surface is
uniform sampler2D texture1;   // specular map (red channel), when hasSpecular
uniform sampler2D texture2;   // tangent-space normal map, when hasNormal
uniform vec4 colDiffuse;
uniform int hasNormal;
uniform int hasSpecular;
uniform float layer;
uniform float shininessCode;  // a channel for a normal-mapped surface, from its material's shininess
uniform vec2 turn;            // cos and sin of the object's turn about z: the map's axes turn with it
out vec4 finalColor;
void main()
{
    float alpha = texture(texture0, fragTexCoord).a * fragColor.a * colDiffuse.a;
    if (alpha < 0.1) discard;
    if (hasNormal == 0) { finalColor = vec4(0.5, 0.5, layer / 255.0, NoNormalCode); return; }
    vec3 t = texture(texture2, fragTexCoord).rgb * 2.0 - 1.0;
    vec2 n = vec2(turn.x * t.x - turn.y * t.y, turn.y * t.x + turn.x * t.y);
    float specular = hasSpecular != 0 ? texture(texture1, fragTexCoord).r : 1.0;
    float code = layer + 32.0 * floor(specular * 7.0 + 0.5);
    finalColor = vec4(n * 0.5 + 0.5, code / 255.0, shininessCode);
}
