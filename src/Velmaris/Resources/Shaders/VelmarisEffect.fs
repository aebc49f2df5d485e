#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
out vec4 finalColor;
#include "WorldShade.glsl"

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    // Shading the colour before it is blended shades the blend as a layer over it would.
    finalColor = vec4(shade(c.rgb), c.a);
}
