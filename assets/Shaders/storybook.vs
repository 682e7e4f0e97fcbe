#version 330
// The reward book's pictures: flat shapes with vertex colours (alpha included) in the book's plane.
// "_MainColor" tints, "_Fade" fades a whole object; both are read here and handed on flat (see scene.vs).
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainColor;
uniform float _Fade;
out vec3 oPos;
out vec3 wNormal;
out vec4 vColor;
flat out vec4 mTint;
void main()
{
    oPos = vertexPosition;
    wNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    vColor = vertexColor;
    mTint = vec4(_MainColor.rgb, _MainColor.a * _Fade);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
