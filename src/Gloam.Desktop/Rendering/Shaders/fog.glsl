// Fog: mode 0 off, 1 linear (start, end), 2 exponential (density); fogClear is the share of colour left clear.
in vec3 fragPosition;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec4 fogParams;
float fogClear()
{
    float d = length(fragPosition - viewPos);
    if (fogParams.x > 1.5) return exp(-fogParams.w * d);
    if (fogParams.x > 0.5) return clamp((fogParams.z - d) / max(fogParams.z - fogParams.y, 0.00001), 0.0, 1.0);
    return 1.0;
}
