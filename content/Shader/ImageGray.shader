// Grey image: the graphic's colour moves towards its luminosity by _LuminosityAmount (0 keeps the colour,
// 1 is fully grey) and is then scaled by _LightScaleAmout (1 unchanged, above 1 brighter).
#shader zorvane/UI/ImageGray
#property _MainTex texture
#property _LuminosityAmount float 1
#property _LightScaleAmout float 1

#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _LuminosityAmount;
uniform float _LightScaleAmout;
out vec4 finalColor;
void main()
{
    vec4 color = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float luminosity = dot(color.rgb, vec3(0.299, 0.587, 0.114));
    vec3 grey = mix(color.rgb, vec3(luminosity), clamp(_LuminosityAmount, 0.0, 1.0));
    finalColor = vec4(clamp(grey * _LightScaleAmout, 0.0, 1.0), color.a);
}
