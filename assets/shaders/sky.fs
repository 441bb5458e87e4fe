#version 330
// Gradient sky behind everything; the same curve as SkyDescriptor.ColorAt.
in vec2 ndc;
uniform mat4 inverseViewProjection; // rotation-only view
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 skyBottom;
uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform float sunCos;              // cosine of the disc's angular radius; > 1 hides it
out vec4 finalColor;

void main()
{
    vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w);
    float y = dir.y;
    vec3 color = y >= 0.0 ? mix(skyHorizon, skyTop, pow(y, 0.6)) : mix(skyHorizon, skyBottom, pow(-y, 0.5));
    float s = dot(dir, -sunDirection);
    if (sunCos <= 1.0)
    {
        float disc = smoothstep(sunCos - 0.0004, sunCos + 0.0004, s);
        float glow = pow(max(s, 0.0), 64.0) * 0.35;
        color = mix(color, sunColor, clamp(disc + glow, 0.0, 1.0));
    }
    finalColor = vec4(color, 1.0);
}
