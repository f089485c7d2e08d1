#version 330
// "Velmora/Video frame on far clip plane", vertex stage.
// The underlay quad's x and y (-1..1) are the edges of the view; whatever the camera, the quad is
// placed on the far clip plane (depth 1), so everything the scene draws lies in front of it.
// Inputs and uniforms use the window backend's standard names.

in vec3 vertexPosition;
in vec2 vertexTexCoord;

out vec2 fragTexCoord;

void main()
{
    // The quad's top edge carries v = 0, while render textures are stored bottom row first:
    // mirroring y puts v = 0 at the bottom of the view, which shows the video upright and also
    // turns the quad's triangles counter-clockwise (front-facing) on screen.
    fragTexCoord = vertexTexCoord;
    gl_Position = vec4(vertexPosition.x, -vertexPosition.y, 1.0, 1.0);
}
