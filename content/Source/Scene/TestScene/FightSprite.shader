// The fight's sprites: the picture times the colour (its alpha fades a unit or an effect), without light or fog.
// Pixels less than half opaque in the picture are dropped, so a sprite hides nothing behind its own outline.
#shader zorvane/Fight/Sprite
#property _MainColor color 1,1,1,1
#property _MainTex texture

#vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}

#fragment
#version 330
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainColor;
out vec4 finalColor;
void main()
{
    vec4 picture = texture(_MainTex, fragTexCoord);
    if (picture.a < 0.5)
        discard;
    finalColor = picture * _MainColor;
}