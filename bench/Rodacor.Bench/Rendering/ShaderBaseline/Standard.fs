#version 330
// The lit shader as it was before includes, variants and the comparing shadow sampler: the
// baseline of shader-compare, drawn interleaved with the current one in one process.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

uniform vec3 sunDirection;   // the way the light travels, world space
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;

out vec4 finalColor;

// The sun's shadow map (a depth texture) and world space to its clip space; shadowStrength 0 when
// this camera has no map.
uniform sampler2D shadowMap;
uniform mat4 shadowMatrix;
uniform float shadowStrength;
uniform float shadowTexel;        // one texel of the map, in its 0..1 coordinates
uniform float shadowNormalOffset; // metres

// How much sunlight reaches this fragment, 0 to 1: four depth comparisons around it weighted by
// where it falls between the texels, so shadow edges are soft rather than stepped.
float sunlit(vec3 normal, float facing)
{
    if (shadowStrength <= 0.0)
    {
        return 1.0;
    }
    // Pushing the point along its normal and a slope-scaled bias keep lit surfaces from shadowing themselves.
    vec4 p = shadowMatrix * vec4(fragPosition + normal * shadowNormalOffset, 1.0);
    vec3 c = p.xyz / p.w * 0.5 + 0.5;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0)
    {
        return 1.0;
    }
    float bias = 0.0004 + 0.0016 * (1.0 - facing);
    float size = 1.0 / shadowTexel;
    vec2 t = c.xy * size - 0.5;
    vec2 f = fract(t);
    vec2 base = (floor(t) + 0.5) * shadowTexel;
    float d = c.z - bias;
    float s00 = d > texture(shadowMap, base).r ? 0.0 : 1.0;
    float s10 = d > texture(shadowMap, base + vec2(shadowTexel, 0.0)).r ? 0.0 : 1.0;
    float s01 = d > texture(shadowMap, base + vec2(0.0, shadowTexel)).r ? 0.0 : 1.0;
    float s11 = d > texture(shadowMap, base + vec2(shadowTexel, shadowTexel)).r ? 0.0 : 1.0;
    float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
    // Shadows fade out towards the map's edge instead of ending on a line.
    vec2 edge = abs(c.xy * 2.0 - 1.0);
    float fade = smoothstep(0.85, 1.0, max(edge.x, edge.y));
    return mix(1.0 - shadowStrength * (1.0 - lit), 1.0, fade);
}

vec3 lit(vec3 albedo, vec3 normal)
{
    float len = length(normal);
    vec3 n = len > 1e-4 ? normal / len : vec3(0.0, 1.0, 0.0);
    float sun = max(dot(n, -sunDirection), 0.0);
    sun *= sun > 0.0 ? sunlit(n, sun) : 1.0;
    // The sky lights faces turned up more than faces turned down.
    float sky = 0.75 + 0.25 * n.y;
    return albedo * (ambientColor * sky + sunColor * sun);
}

vec3 fogged(vec3 color)
{
    float d = fogDensity * length(viewPos - fragPosition);
    return mix(fogColor, color, clamp(exp(-d * d), 0.0, 1.0));
}

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    finalColor = vec4(fogged(lit(albedo.rgb, fragNormal)), albedo.a);
}
