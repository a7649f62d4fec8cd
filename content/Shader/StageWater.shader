// Still water: the planar reflection the water component renders into _ReflectionTex, read at the fragment's
// screen position (the reflection camera shares the main camera's view), tinted by the water colour.
#shader zorvane/Scene/Water
#property _MainColor color 0.35,0.54,0.69,1
#property _ReflectionTex texture
#property _ReflectionStrength float 0.75

#vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 fragScreen;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragScreen = gl_Position;
}

#fragment
#version 330
in vec4 fragScreen;
uniform sampler2D _ReflectionTex;
uniform vec4 _MainColor;
uniform float _ReflectionStrength;
out vec4 finalColor;
void main()
{
    vec2 uv = fragScreen.xy / fragScreen.w * 0.5 + 0.5;
    vec3 reflected = texture(_ReflectionTex, uv).rgb;
    finalColor = vec4(mix(_MainColor.rgb, reflected, _ReflectionStrength), 1.0);
}