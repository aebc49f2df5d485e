#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
// 1 for a band (the perfect ring), whose second texture coordinate runs across it from 0 at its inner
// edge to 1 at its outer edge, and which is drawn a little wider than that so that its edges can be
// smoothed by the part of each pixel they cover; 0 for a textured sprite.
uniform float _Band;
out vec4 finalColor;
#include "WorldShade.glsl"

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    if (_Band > 0.5)
    {
        float across = fragTexCoord.y;
        float perPixel = length(vec2(dFdx(across), dFdy(across)));
        float inside = min(across, 1.0 - across) / max(perPixel, 1e-6);
        c.a *= clamp(0.5 + inside, 0.0, 1.0);
        if (c.a <= 0.0) discard;
    }
    // Shading the colour before it is blended shades the blend as a layer over it would.
    finalColor = vec4(shade(c.rgb), c.a);
}
