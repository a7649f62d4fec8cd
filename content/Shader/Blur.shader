// Screen blur for blits. Pass Copy (0) is the plain copy of the camera's target into the screen copy; pass
// Blur (1) is a 3x3 Gaussian over texels 1.5 apart, so that each pass blurs both ways and repeated passes
// (between the screen copy and the temporary target _BlurTempTex) widen it. _MainTex_TexelSize is
// (1 / width, 1 / height, 0, 0) of the screen copy; the source is the blit's texture0.
#shader Hidden/zorvane/ImageEffect/Blur
#property _MainTex texture
#property _MainTex_TexelSize vector 0.001953125,0.001953125,0,0
#property _BlurTempTex texture

#pass Copy

#pass Blur
#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main()
{
    vec2 step = _MainTex_TexelSize.xy * 1.5;
    vec4 sum = texture(texture0, fragTexCoord) * 0.25;
    sum += texture(texture0, fragTexCoord + vec2(step.x, 0.0)) * 0.125;
    sum += texture(texture0, fragTexCoord - vec2(step.x, 0.0)) * 0.125;
    sum += texture(texture0, fragTexCoord + vec2(0.0, step.y)) * 0.125;
    sum += texture(texture0, fragTexCoord - vec2(0.0, step.y)) * 0.125;
    sum += texture(texture0, fragTexCoord + step) * 0.0625;
    sum += texture(texture0, fragTexCoord - step) * 0.0625;
    sum += texture(texture0, fragTexCoord + vec2(step.x, -step.y)) * 0.0625;
    sum += texture(texture0, fragTexCoord + vec2(-step.x, step.y)) * 0.0625;
    finalColor = vec4(sum.rgb, 1.0) * fragColor;
}
