#version 330
// Material values are read here and handed on as flat values (see scene.vs).
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 _PreviousColor;
uniform vec4 _NextColor;
uniform vec4 _ContactPoint;
uniform float _ColorMask;
uniform float _AlphaMask;
uniform float wp_Radius;
uniform vec4 _Cue;
out vec3 wPos;
out vec3 wNormal;
out vec3 oPos;
flat out vec4 mPrevious;
flat out vec4 mNext;
flat out vec4 mContact;
flat out vec3 mMasks;
flat out vec4 mCue;
void main()
{
    mCue = _Cue;
    oPos = vertexPosition;
    mPrevious = _PreviousColor;
    mNext = _NextColor;
    mContact = _ContactPoint;
    mMasks = vec3(_ColorMask, _AlphaMask, wp_Radius);
    wNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    if (_ContactPoint.w > 0.5 && _ContactPoint.w < 1.5 && _AlphaMask < 0.999)
    {
        // A bursting piece swells and is blown along its travel (w = 1: x and z hold the direction).
        float k = 1.0 - clamp(_AlphaMask, 0.0, 1.0);
        vec3 p = (vertexPosition + vertexNormal * k * 0.22) * (1.0 + k * 0.3);
        wPos = (matModel * vec4(p, 1.0)).xyz + vec3(_ContactPoint.x, 0.0, _ContactPoint.z) * k * 0.4;
        gl_Position = matProjection * (matView * vec4(wPos, 1.0));
        return;
    }
    wPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
