#version 330
// The off-screen frame copied to the window as it is, pixel for pixel (the edge-smoothing pass then redraws the edges).
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = vec4(texelFetch(texture0, ivec2(gl_FragCoord.xy), 0).rgb, 1.0);
}
