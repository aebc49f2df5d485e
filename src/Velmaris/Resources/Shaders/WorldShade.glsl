// The world's screen shades (WorldShade): included by the world's fragment shaders.
uniform vec4 _VelmarisShade0Low;
uniform vec4 _VelmarisShade0High;
uniform vec4 _VelmarisShade0Span;
uniform vec4 _VelmarisShade1Low;
uniform vec4 _VelmarisShade1High;
uniform vec4 _VelmarisShade1Span;
// A screen shade of the menus between two heights (pixels from the bottom), laid over what is drawn.
vec3 shadeOne(vec3 c, vec4 low, vec4 high, vec4 span)
{
    if (span.z <= 0.0 || gl_FragCoord.y < span.x || gl_FragCoord.y > span.y) return c;
    vec4 s = mix(low, high, (gl_FragCoord.y - span.x) / (span.y - span.x));
    return mix(c, s.rgb, s.a);
}

vec3 shade(vec3 c)
{
    c = shadeOne(c, _VelmarisShade0Low, _VelmarisShade0High, _VelmarisShade0Span);
    return shadeOne(c, _VelmarisShade1Low, _VelmarisShade1High, _VelmarisShade1Span);
}
