#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
in vec4 fragEmission;
in vec3 fragShadow;
in float fragFogScale;

uniform sampler2D texture0;
uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;    // 0 when fog is off
uniform vec3 cameraPosition;
uniform int additive;        // additive surfaces fade to nothing in fog instead of to its colour
uniform sampler2D shadowMap;
uniform float shadowStrength; // 0 = no shadows
uniform float shadowTexel;    // 1 / map size
uniform int shadowSoft;       // 3 x 3 filtered edges
uniform float shadowDistance; // shadows fade out towards this distance from the camera
uniform float shadowBias;     // depth units, about a texel's worth

float Lit(vec2 uv, float depth)
{
    return depth <= texture(shadowMap, uv).r ? 1.0 : 0.0;
}

float Shadow(float distance)
{
    if (shadowStrength <= 0.0 || fragEmission.a > 0.25) return 1.0;
    vec3 p = fragShadow;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float depth = p.z - shadowBias;
    float lit;
    if (shadowSoft == 1)
    {
        // 3 x 3 texels of comparisons, weighted bilinearly by where the point falls: smooth edges, 16 reads.
        vec2 t = p.xy / shadowTexel - 0.5;
        vec2 f = fract(t);
        vec2 base = (floor(t) - 1.0 + 0.5) * shadowTexel;
        float sum = 0.0;
        for (int y = 0; y < 4; y++)
        {
            float wy = y == 0 ? 1.0 - f.y : y == 3 ? f.y : 1.0;
            for (int x = 0; x < 4; x++)
            {
                float wx = x == 0 ? 1.0 - f.x : x == 3 ? f.x : 1.0;
                sum += wx * wy * Lit(base + vec2(x, y) * shadowTexel, depth);
            }
        }
        lit = sum / 9.0;
    }
    else lit = Lit(p.xy, depth);
    float fade = smoothstep(shadowDistance * 0.8, shadowDistance, distance);
    return mix(1.0 - shadowStrength * (1.0 - lit), 1.0, fade);
}

out vec4 finalColor;

void main()
{
    vec4 base = fragColor * texture(texture0, fragUv);
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    float distance = length(fragWorld - cameraPosition);
    vec3 lit;
    if (fragEmission.a > 0.75) lit = base.rgb;
    else
    {
        // Lambert with a little wrap so the shadow side is not flat; sky-ish ambient from above.
        float ndl = dot(n, -sunDirection);
        float diffuse = max((ndl + 0.25) / 1.25, 0.0);
        if (ndl > -0.25) diffuse *= Shadow(distance);
        vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
        lit = base.rgb * (ambient + sunColor * diffuse);
    }
    lit += fragEmission.rgb;
    float visibility = exp(-fogDensity * fragFogScale * distance);
    vec3 color = additive == 1 ? lit * visibility : mix(fogColor, lit, visibility);
    finalColor = vec4(color, base.a);
}
