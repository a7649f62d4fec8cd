namespace Engine.Raylib.Scene;

/// <summary>
/// What a mesh without a shader of its own is drawn with: "_Color" lit by one
/// directional light over an ambient, faded into the scene's fog colour between its fog distances when fog is on.
/// </summary>
internal static class DefaultLitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec2 fragUv;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matModel) * vertexNormal;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec2 fragUv;
        uniform vec4 _Color;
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
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -normalize(_LightDir)), 0.0);
            vec3 lit = _Color.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse);
            if (_FogOn != 0)
            {
                float start = _FogEnd > _FogStart ? _FogStart : 10.0;
                float end = _FogEnd > _FogStart ? _FogEnd : 100.0;
                lit = mix(lit, _FogColor.rgb, clamp((distance(fragWorld, _CameraPos) - start) / (end - start), 0.0, 1.0));
            }
            finalColor = vec4(lit, _Color.a);
        }
        """;
}
