// The stage map's lit, fogged surface: the material's colour, lit by the scene's directional light over its
// ambient colour and faded into the fog colour between the fog distances (10 to 100 when the host gives none).
// _Unlit 1 is the backdrop behind everything: its picture times the colour, without light or fog.
#shader zorvane/Scene/Lit
#property _MainColor color 1,1,1,1
#property _MainTex texture
#property _Unlit float 0

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragWorld;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = mat3(matModel) * vertexNormal;
    fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragWorld;
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
uniform float _Unlit;
uniform vec3 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec3 _CameraPos;
uniform int _FogOn;
uniform vec4 _FogColor;
uniform float _FogStart;
uniform float _FogEnd;
out vec4 finalColor;
void main()
{
    if (_Unlit > 0.5)
    {
        finalColor = texture(_MainTex, fragTexCoord) * _MainColor;
        return;
    }
    vec4 base = _MainColor;
    float diffuse = max(dot(normalize(fragNormal), -normalize(_LightDir)), 0.0);
    vec3 lit = base.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
    if (_FogOn != 0)
    {
        float start = _FogEnd > _FogStart ? _FogStart : 10.0;
        float end = _FogEnd > _FogStart ? _FogEnd : 100.0;
        lit = mix(lit, _FogColor.rgb, clamp((distance(fragWorld, _CameraPos) - start) / (end - start), 0.0, 1.0));
    }
    finalColor = vec4(lit, base.a);
}