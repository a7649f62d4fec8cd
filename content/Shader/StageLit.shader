// The stage map's lit, fogged surface: the material's colour times its texture (white without one), lit by the
// scene's directional light over its ambient colour and faded into the fog colour between the fog distances.
// _Unlit 1 skips light and fog, for the backdrop picture behind everything.
#shader zorvane/Scene/Lit
#property _MainColor color 1,1,1,1
#property _MainTex texture
#property _Unlit float 0
#property _LightDir vector 0,-1,0,0
#property _LightColor color 1,1,1,1
#property _AmbientColor color 0.4,0.4,0.4,1
#property _FogColor color 0.5,0.5,0.5,1
#property _FogParams vector 0,0,0,0

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
out vec2 fragTexCoord;
out vec3 fragNormal;
out float fragDepth;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    fragDepth = -(matView * matModel * vec4(vertexPosition, 1.0)).z;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
in vec3 fragNormal;
in float fragDepth;
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
uniform float _Unlit;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _AmbientColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams; // start, end, on (1) or off (0)
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * _MainColor;
    if (_Unlit > 0.5)
    {
        finalColor = base;
        return;
    }
    float diffuse = max(dot(normalize(fragNormal), -normalize(_LightDir.xyz)), 0.0);
    vec3 lit = base.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
    float fog = _FogParams.z > 0.5 && _FogParams.y > _FogParams.x
        ? clamp((fragDepth - _FogParams.x) / (_FogParams.y - _FogParams.x), 0.0, 1.0) : 0.0;
    finalColor = vec4(mix(lit, _FogColor.rgb, fog), base.a);
}