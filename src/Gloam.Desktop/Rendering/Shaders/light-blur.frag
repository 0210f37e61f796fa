#version 330
// One pass of the light map's separable Gaussian; alpha stays 0 so adding the map leaves the frame's alpha alone.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 blurStep;
uniform float blurSigma;
uniform int blurTaps;
out vec4 finalColor;
void main()
{
    vec3 sum = texture(texture0, fragTexCoord).rgb;
    float total = 1.0;
    float k = -0.5 / (blurSigma * blurSigma);
    // Taps go in pairs: one bilinear fetch between texels i and i + 1, at the point their weights balance,
    // reads both for the price of one.
    for (int i = 1; i <= blurTaps; i += 2)
    {
        float w0 = exp(k * float(i * i));
        float w1 = i + 1 <= blurTaps ? exp(k * float((i + 1) * (i + 1))) : 0.0;
        float w = w0 + w1;
        float at = (float(i) * w0 + float(i + 1) * w1) / w;
        sum += w * (texture(texture0, fragTexCoord + blurStep * at).rgb + texture(texture0, fragTexCoord - blurStep * at).rgb);
        total += 2.0 * w;
    }
    finalColor = vec4(sum / total, 0.0);
}
