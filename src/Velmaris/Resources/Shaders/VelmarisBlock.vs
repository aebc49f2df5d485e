#version 330
// Slabs: world height and world normal for the face shading and the fog; the vertex colour tints
// (white for a slab drawn alone, the slab's colour in a merged run of the tower).
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragNormal;
out float fragWorldY;
out vec3 fragTint;
void main()
{
    fragTint = vertexColor.rgb;
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragWorldY = world.y;
    // The cube's normals are axis-aligned, so the scaled model matrix keeps their direction.
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
