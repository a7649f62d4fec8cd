// Text outline. The outline effect widens each glyph's quad by the outline width (in uv0 too) and passes the
// glyph's own texture rectangle in the vertex tangent (u min, v min, u max, v max). A fragment takes the
// strongest coverage of the glyph around it, within that rectangle only, as the outline, and draws the glyph
// over it. Width 0 draws the text as it is.
#shader UI/OutlineEx
#property _MainTex texture
#property _OutlineColor color 1,1,1,1
#property _OutlineWidth int 0

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
in vec4 vertexTangent;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec4 fragGlyphRect;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragGlyphRect = vertexTangent;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec4 fragGlyphRect;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _OutlineColor;
uniform int _OutlineWidth;
out vec4 finalColor;

// Coverage of this glyph only: the atlas holds its neighbours right beside it.
float glyphAlpha(vec2 uv)
{
    vec2 inside = step(fragGlyphRect.xy, uv) * step(uv, fragGlyphRect.zw);
    return texture(texture0, uv).a * inside.x * inside.y;
}

void main()
{
    vec4 tint = fragColor * colDiffuse;
    vec4 glyph = vec4(tint.rgb, tint.a * glyphAlpha(fragTexCoord));
    if (_OutlineWidth <= 0)
    {
        finalColor = glyph;
        return;
    }
    vec2 texel = 1.0 / vec2(textureSize(texture0, 0));
    float outline = 0.0;
    for (int i = 0; i < 12; i++)
    {
        float angle = 6.2831853 * float(i) / 12.0;
        vec2 offset = vec2(cos(angle), sin(angle)) * float(_OutlineWidth) * texel;
        outline = max(outline, glyphAlpha(fragTexCoord + offset));
    }
    float ringAlpha = _OutlineColor.a * outline * tint.a;
    float alpha = glyph.a + ringAlpha * (1.0 - glyph.a);
    vec3 rgb = alpha > 0.0 ? (glyph.rgb * glyph.a + _OutlineColor.rgb * ringAlpha * (1.0 - glyph.a)) / alpha : vec3(0.0);
    finalColor = vec4(rgb, alpha);
}
