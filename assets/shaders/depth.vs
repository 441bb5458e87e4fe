#version 330
// Shadow map pass: only depth, from the sun.
layout(location = 0) in vec3 vertexPosition;
layout(location = 8) in mat4 instanceModel;
uniform mat4 lightViewProjection;
void main()
{
    gl_Position = lightViewProjection * (instanceModel * vec4(vertexPosition, 1.0));
}
