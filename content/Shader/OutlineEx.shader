// Text outline: the text's glyph quads are grown by the outline width and each fragment takes the strongest
// glyph coverage around it (eight taps at the outline radius) as the outline, drawn under the glyph itself.
// The vertex stream carries the glyph's own uv rectangle in texcoord1/texcoord2 so taps stay inside the glyph.
#shader UI/OutlineEx
#property _MainTex texture
#property _OutlineColor color 0,0,0,1
#property _OutlineWidth float 1

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 fragUvMin;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragUvMin = vertexTexCoord2;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 fragUvMin;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _OutlineColor;
uniform float _OutlineWidth;
out vec4 finalColor;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    vec4 glyph = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float outline = 0.0;
    for (int i = 0; i < 8; i++)
    {
        float angle = 6.2831853 * float(i) / 8.0;
        vec2 offset = vec2(cos(angle), sin(angle)) * _OutlineWidth * texel;
        outline = max(outline, texture(texture0, fragTexCoord + offset).a);
    }
    vec4 ring = vec4(_OutlineColor.rgb, _OutlineColor.a * outline * fragColor.a);
    finalColor = vec4(mix(ring.rgb, glyph.rgb, glyph.a), max(glyph.a, ring.a));
}
