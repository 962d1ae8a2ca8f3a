// The sun, the sky's ambient light, fog and the sun's shadow map, shared by the lit shaders
// (each includes this file after its inputs).

uniform vec3 sunDirection;   // the way the light travels, world space
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;

// The sun's shadow map (a depth texture that compares, read through a shadow sampler);
// shadowStrength 0 when this camera has no map, and SHADOWS_OFF defined when it has none at all. The point's place in the map comes from the
// vertex shader (fragShadowCoord, 0..1 across the map and in depth).
uniform sampler2DShadow shadowMap;
uniform float shadowStrength;
in vec3 fragShadowCoord;

// How much sunlight reaches the fragment, 0 to 1. The map filters linearly and compares: one
// lookup tests the four texels around the point against its depth and weights them by where it
// falls between them, so shadow edges are soft rather than stepped.
float sunlit(float facing)
{
#ifdef SHADOWS_OFF
    return 1.0;
#else
    if (shadowStrength <= 0.0)
    {
        return 1.0;
    }
    vec3 c = fragShadowCoord;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0)
    {
        return 1.0;
    }
    // A slope-scaled bias: surfaces that face the sun at a slant need more.
    float bias = 0.0004 + 0.0016 * (1.0 - facing);
    float lit = texture(shadowMap, vec3(c.xy, c.z - bias));
    // Shadows fade out towards the map's edge instead of ending on a line.
    vec2 edge = abs(c.xy * 2.0 - 1.0);
    float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
    return mix(1.0 - shadowStrength * (1.0 - lit), 1.0, fade);
#endif
}

// The interpolated normal made unit length again (straight up where it vanished).
vec3 surfaceNormal(vec3 normal)
{
    float len2 = dot(normal, normal);
    return len2 > 1e-8 ? normal * inversesqrt(len2) : vec3(0.0, 1.0, 0.0);
}

// The colour of a point (world space) seen through the fog between it and the eye. FOG_OFF is
// defined where the camera can see no fog (off, or too thin to tint anything before its far plane).
vec3 fogged(vec3 color, vec3 position)
{
#ifdef FOG_OFF
    return color;
#else
    // e^(−(density × distance)²), from the squared distance: no square root per pixel.
    vec3 v = viewPos - position;
    return mix(fogColor, color, exp(-fogDensity * fogDensity * dot(v, v)));
#endif
}
