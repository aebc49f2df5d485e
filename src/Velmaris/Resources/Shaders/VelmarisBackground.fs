#version 330
in vec4 fragColor;
out vec4 finalColor;
#include "WorldShade.glsl"

void main()
{
    finalColor = vec4(shade(fragColor.rgb), 1.0);
}
