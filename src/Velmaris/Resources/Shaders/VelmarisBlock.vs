#version 330
// Slabs: the face's lit colour, tinted by the vertex colour (white for a slab drawn alone, the
// slab's colour in a merged run of the tower), and its world height for the fog. The slab's edges are
// smoothed here, without multisampling: each fragment knows how far, in pixels, it lies from each
// side of its face, and covers its pixel by that much. The texture coordinates carry the face's
// extent along its two sides, in the mesh's units; which corner of its face a vertex is follows from
// its number, as the cube's faces are made.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _Color;
uniform float _Flash;
// The upright faces of a slab drawn alone that stand flush on the slab below (−x, +x, −z, +z); in a
// merged run, the vertex colour's alpha is 0 on those faces instead.
uniform vec4 _Flush;
uniform vec4 _ScreenSize;
out float fragWorldY;
// Pixels from the fragment to the sides u = 0, u = 1, v = 0, v = 1 of its face (negative outside).
out vec4 fragSides;
// The face's colour, and the colours of the faces beyond its sides u = 0, u = 1, v = 0, v = 1.
flat out vec3 fragColor;
flat out vec3 fragBeyondU0;
flat out vec3 fragBeyondU1;
flat out vec3 fragBeyondV0;
flat out vec3 fragBeyondV1;
// How each side is smoothed: 1 where it is an outline, with what lies behind showing through it;
// where the face beyond it is seen instead, the two faces' colours mix (fragMixes).
flat out vec4 fragOutlines;
flat out vec4 fragMixes;

// Light from above, a little from the side the camera sees, so that the top, left and right faces
// of a box come out in three distinct shades.
const vec3 lightDir = vec3(-0.311, 0.778, -0.545);

// Pixels an outline is pushed outwards, so that the pixels it covers in part are drawn too.
const float Grow = 1.0;

// Towards the camera or away from it, for an orthographic camera: the sign of a direction's depth.
float facing(vec3 d) { return (mvp * vec4(d, 0.0)).z; }

// The colour of the slab's face whose normal is d in the mesh's space. The cube's normals are
// axis-aligned, so the scaled model matrix keeps their direction.
vec3 lit(vec3 d)
{
    float l = max(dot(normalize(mat3(matModel) * d), lightDir), 0.0);
    vec3 col = _Color.rgb * vertexColor.rgb * (0.62 + 0.42 * l);
    return mix(col, vec3(1.0), clamp(_Flash, 0.0, 1.0) * 0.7);
}

void main()
{
    fragWorldY = (matModel * vec4(vertexPosition, 1.0)).y;
    // The face's sides run along these axes, as the cube's faces are laid out.
    vec3 n = vertexNormal;
    vec3 a = abs(n.y) < 0.5 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
    vec3 s = cross(n, a);
    fragColor = lit(n);
    fragBeyondU0 = lit(-a);
    fragBeyondU1 = lit(a);
    fragBeyondV0 = lit(-s);
    fragBeyondV1 = lit(s);
    // A side whose face beyond is turned away is an outline. Between two faces that are seen, the
    // colours mix; but not at the top of an upright face, whose top face the slab above may cover.
    float own = facing(n);
    // How far up each face beyond a side looks: 1 for a top face, −1 for a bottom face.
    vec4 upward = vec4(-a.y, a.y, -s.y, s.y);
    vec4 notFoot = vec4(greaterThan(upward, vec4(-0.5)));
    fragOutlines = vec4(lessThanEqual(vec4(facing(-a), facing(a), facing(-s), facing(s)) * own, vec4(0.0)));
    fragMixes = (1.0 - fragOutlines) * vec4(lessThan(upward, vec4(0.5)));
    // The foot of a face that stands flush on the slab below meets that slab's face: it is neither an
    // outline nor mixed, so the slab below's hidden top does not show along the seam.
    float flush = vertexColor.a < 0.5 ? 1.0 : dot(_Flush, vec4(n.x < -0.5, n.x > 0.5, n.z < -0.5, n.z > 0.5));
    if (flush > 0.5) fragOutlines *= notFoot;

    // The face on the screen: a parallelogram spanned by its two sides, in pixels.
    int k = gl_VertexID & 3;
    vec2 corner = vec2(k >= 2 ? 1.0 : 0.0, k == 1 || k == 2 ? 1.0 : 0.0);
    vec2 ext = vertexTexCoord;
    vec2 halfScreen = _ScreenSize.xy * 0.5;
    vec2 sideA = (mvp * vec4(a * ext.x, 0.0)).xy * halfScreen;
    vec2 sideS = (mvp * vec4(s * ext.y, 0.0)).xy * halfScreen;
    float area = abs(sideA.x * sideS.y - sideA.y * sideS.x);
    // Pixels between the two sides u = 0 and u = 1, and between v = 0 and v = 1.
    vec2 across = vec2(area / max(length(sideS), 1e-6), area / max(length(sideA), 1e-6));
    // Outlines are pushed out by Grow pixels (by at most the face's own width); but not the foot of an
    // upright face: it would be pushed below the plane the slab stands or slides on, behind the top it
    // lies over, and flicker against it.
    vec4 grows = fragOutlines * notFoot;
    vec2 out0 = vec2(grows.x, grows.z), out1 = vec2(grows.y, grows.w);
    vec2 push = mix(out0, out1, corner) * min(Grow / max(across, vec2(1e-6)), vec2(1.0));
    vec2 dir = corner * 2.0 - 1.0;
    vec2 at = corner + dir * push;
    fragSides = vec4(at.x, 1.0 - at.x, at.y, 1.0 - at.y) * across.xxyy;
    vec3 p = vertexPosition + a * (ext.x * dir.x * push.x) + s * (ext.y * dir.y * push.y);
    gl_Position = mvp * vec4(p, 1.0);
}
