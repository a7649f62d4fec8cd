// Screen blur: one pass of a nine-tap Gaussian along the direction in _BlurTempTex's texel size; the effect
// runs it twice (horizontal, then vertical) through a temporary target.
#shader Hidden/zorvane/ImageEffect/Blur
#property _MainTex texture
#property _MainTex_TexelSize vector 0.001953125,0.001953125,512,512
#property _BlurTempTex texture
#property _BlurDirection vector 1,0,0,0

#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BlurDirection;
out vec4 finalColor;
void main()
{
    const float weights[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
    vec2 step = _MainTex_TexelSize.xy * _BlurDirection.xy;
    vec4 sum = texture(texture0, fragTexCoord) * weights[0];
    for (int i = 1; i < 5; i++)
    {
        sum += texture(texture0, fragTexCoord + step * float(i)) * weights[i];
        sum += texture(texture0, fragTexCoord - step * float(i)) * weights[i];
    }
    finalColor = vec4(sum.rgb, 1.0) * fragColor;
}
