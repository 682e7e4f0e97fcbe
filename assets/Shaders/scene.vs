#version 330
// Material values are read here and handed on as flat values: on software renderers a fragment
// shader whose own uniforms change between draws costs far more than a vertex shader's.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 _MainColor;
uniform vec4 _PreviousColor;
uniform float _Power;
uniform vec4 _Cue;
out vec3 wPos;
out vec3 wNormal;
out vec3 oPos;
out vec2 uv;
out vec4 vColor;
flat out vec4 mMain;
flat out vec4 mPrevious;
flat out float mPower;
flat out vec4 mCue;
void main()
{
    mCue = _Cue;
    wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    wNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    oPos = vertexPosition;
    uv = vertexTexCoord;
    vColor = vertexColor;
    mMain = _MainColor;
    mPrevious = _PreviousColor;
    mPower = _Power;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
