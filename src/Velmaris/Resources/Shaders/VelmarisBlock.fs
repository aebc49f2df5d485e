#version 330
in float fragWorldY;
in vec4 fragSides;
flat in vec3 fragColor;
flat in vec3 fragBeyondU0;
flat in vec3 fragBeyondU1;
flat in vec3 fragBeyondV0;
flat in vec3 fragBeyondV1;
flat in vec4 fragOutlines;
flat in vec4 fragMixes;
uniform vec4 _VelmarisFogColor;
uniform float _VelmarisFogY0;
uniform float _VelmarisFogY1;
// 0: the whole slab; 1: only the pixels it covers whole (drawn before the sky); 2: only its edges.
uniform float _EdgePass;
out vec4 finalColor;

#include "WorldShade.glsl"

void main()
{
    // The part of the pixel on the face's side of each of its sides.
    vec4 cover = clamp(0.5 + fragSides, 0.0, 1.0);
    // Where the face beyond a side is seen, the rest of the pixel shows that face...
    vec4 keep = mix(vec4(1.0), cover, fragMixes);
    vec3 col = mix(fragBeyondU0, fragColor, keep.x);
    col = mix(fragBeyondU1, col, keep.y);
    col = mix(fragBeyondV0, col, keep.z);
    col = mix(fragBeyondV1, col, keep.w);
    // ...and along an outline, what lies behind the slab.
    vec4 seen = mix(vec4(1.0), cover, fragOutlines);
    float alpha = seen.x * seen.y * seen.z * seen.w;
    if (alpha <= 0.0 || (_EdgePass == 1.0 && alpha < 1.0) || (_EdgePass == 2.0 && alpha >= 1.0)) discard;
    if (_VelmarisFogY1 > _VelmarisFogY0)
    {
        // Lower parts of the tower melt into the bottom of the sky.
        float clear = smoothstep(_VelmarisFogY0, _VelmarisFogY1, fragWorldY);
        col = mix(_VelmarisFogColor.rgb, col, 0.1 + 0.9 * clear);
    }
    finalColor = vec4(shade(col), alpha);
}
