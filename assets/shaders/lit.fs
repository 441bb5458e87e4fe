#version 330
in vec3 fragWorld;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
in vec4 fragEmission;

uniform sampler2D texture0;
uniform vec3 sunDirection;   // the way the light travels
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;    // 0 when fog is off
uniform vec3 cameraPosition;
uniform int additive;        // additive surfaces fade to nothing in fog instead of to its colour

out vec4 finalColor;

void main()
{
    vec4 base = fragColor * texture(texture0, fragUv);
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 lit;
    if (fragEmission.a > 0.5) lit = base.rgb;
    else
    {
        // Lambert with a little wrap so the shadow side is not flat; sky-ish ambient from above.
        float ndl = dot(n, -sunDirection);
        float diffuse = max((ndl + 0.25) / 1.25, 0.0);
        vec3 ambient = ambientColor * (0.8 + 0.2 * n.y);
        lit = base.rgb * (ambient + sunColor * diffuse);
    }
    lit += fragEmission.rgb;
    float visibility = exp(-fogDensity * length(fragWorld - cameraPosition));
    vec3 color = additive == 1 ? lit * visibility : mix(fogColor, lit, visibility);
    finalColor = vec4(color, base.a);
}
