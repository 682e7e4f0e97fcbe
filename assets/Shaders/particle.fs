#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
uniform float _Look;
out vec4 finalColor;
#include "common.glsl"
void main()
{
    vec2 q = fragTexCoord * 2.0 - 1.0;
    float r = length(q);
    float a;
    vec3 col = fragColor.rgb;
    if (_Look > 1.5)
    {
        // A dust puff: a soft lumpy cloud.
        float lumps = wp_noise(vec3(q * 2.5, fragColor.a * 3.0 + fragWorld.x));
        a = smoothstep(1.0, 0.3, r + (lumps - 0.5) * 0.5);
        col *= 0.95 + 0.1 * lumps;
    }
    else if (_Look > 0.5)
    {
        // A sparkle: a bright core with four soft rays.
        float rays = max(exp(-abs(q.x) * 14.0) * exp(-abs(q.y) * 2.2), exp(-abs(q.y) * 14.0) * exp(-abs(q.x) * 2.2));
        float core = exp(-r * r * 9.0);
        a = clamp(rays + core, 0.0, 1.0);
        col = mix(col, vec3(1.0), core * 0.6);
    }
    else
    {
        float s = smoothstep(1.0, 0.0, r);
        a = s * sqrt(s);
    }
    if (a < 0.01) discard;
    finalColor = vec4(col, a * fragColor.a);
}
