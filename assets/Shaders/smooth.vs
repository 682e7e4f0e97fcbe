#version 330
// The edge-smoothing pass: one quad over the whole window, in window pixels.
in vec3 vertexPosition;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
