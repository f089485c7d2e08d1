#version 330
// "Velmora/Unlit transparent color", vertex stage: the mesh placed by the model-view-projection.
// Inputs and uniforms use the window backend's standard names.

in vec3 vertexPosition;

uniform mat4 mvp;

void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
