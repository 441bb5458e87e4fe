#version 330
// Lit meshes, drawn instanced. Matrices arrive in column-vector form; the engine's
// left-handed view space is kept as is (the projection handles depth), so x stays right.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec4 instanceColor;
layout(location = 13) in vec4 instanceEmission; // rgb emission, a = 1 for unlit

uniform mat4 viewProjection;
uniform vec2 textureScale;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;
out vec4 fragEmission;

void main()
{
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    mat3 m = mat3(instanceModel);
    // Normals by the inverse transpose of scale-then-rotate: divide by the squared axis scales.
    vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
    fragNormal = m * (vertexNormal / max(s2, vec3(1e-8)));
    fragWorld = world.xyz;
    // Content puts a picture's bottom-left at uv (0, 0); pictures are uploaded top row first.
    vec2 uv = vertexTexCoord * textureScale;
    fragUv = vec2(uv.x, 1.0 - uv.y);
    fragColor = vertexColor * instanceColor;
    fragEmission = instanceEmission;
    gl_Position = viewProjection * world;
}
