#version 330
// Lit meshes, drawn instanced. Matrices arrive in column-vector form; the engine's
// left-handed view space is kept as is (the projection handles depth), so x stays right.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec4 instanceColor;
layout(location = 13) in vec4 instanceEmission; // rgb emission; a: 0 lit and shadowed, 0.5 lit, 1 unlit,
                                                // plus 2 x the hundredths of fog the surface is spared

uniform mat4 viewProjection;
uniform vec2 textureScale;
uniform mat4 shadowViewProjection;
uniform vec3 sunDirection;
uniform float shadowNormalOffset;   // metres along the normal, against acne on slopes

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;
out vec4 fragEmission;
out float fragFogScale;             // share of the scene's fog density the surface sees
out vec3 fragShadow;                // position in the shadow map: uv and depth in 0..1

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
    float spared = floor(instanceEmission.a * 0.5);
    fragEmission = vec4(instanceEmission.rgb, instanceEmission.a - 2.0 * spared);
    fragFogScale = 1.0 - spared / 100.0;
    vec3 n = normalize(fragNormal);
    // Push the lookup off the surface, more where the sun grazes it.
    float grazing = 1.0 - abs(dot(n, sunDirection));
    vec4 s = shadowViewProjection * vec4(world.xyz + n * shadowNormalOffset * (0.3 + grazing), 1.0);
    fragShadow = s.xyz / s.w * 0.5 + 0.5;
    gl_Position = viewProjection * world;
}
