// What every mesh fragment program reads: the vertex shader's outputs, the texture and the material colour.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
