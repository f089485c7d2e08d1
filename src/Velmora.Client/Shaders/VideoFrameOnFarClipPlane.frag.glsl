#version 330
// "Velmora/Video frame on far clip plane", fragment stage: the material's main texture as it is.

in vec2 fragTexCoord;

uniform sampler2D texture0;

out vec4 finalColor;

void main()
{
    finalColor = texture(texture0, fragTexCoord);
}
