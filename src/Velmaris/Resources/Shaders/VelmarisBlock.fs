#version 330
in vec3 fragNormal;
in float fragWorldY;
in vec3 fragTint;
uniform vec4 _Color;
uniform float _Flash;
uniform vec4 _VelmarisFogColor;
uniform float _VelmarisFogY0;
uniform float _VelmarisFogY1;
out vec4 finalColor;

// Light from above, a little from the side the camera sees, so that the top, left and right faces
// of a box come out in three distinct shades.
const vec3 lightDir = vec3(-0.311, 0.778, -0.545);

#include "WorldShade.glsl"

void main()
{
    vec3 n = normalize(fragNormal);
    float d = max(dot(n, lightDir), 0.0);
    vec3 col = _Color.rgb * fragTint * (0.62 + 0.42 * d);
    col = mix(col, vec3(1.0), clamp(_Flash, 0.0, 1.0) * 0.7);
    if (_VelmarisFogY1 > _VelmarisFogY0)
    {
        // Lower parts of the tower melt into the bottom of the sky.
        float clear = smoothstep(_VelmarisFogY0, _VelmarisFogY1, fragWorldY);
        col = mix(_VelmarisFogColor.rgb, col, 0.1 + 0.9 * clear);
    }
    finalColor = vec4(shade(col), 1.0);
}
