#version 330
// "Velmora/Unlit transparent color", fragment stage: the material colour, its alpha being the
// transparency (blended over what is already drawn).

uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = colDiffuse;
}
