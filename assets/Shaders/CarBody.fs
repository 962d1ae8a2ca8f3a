#version 330
// Car paint: the body colour, with a side decal projected across the car's flanks (object x axis)
// and a top decal projected down on its roof and bonnet (object y axis), both tinted by the
// decals colour and laid over the paint by their alpha.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec3 fragLocalPosition;
in vec3 fragLocalNormal;

uniform vec4 _Color;
uniform vec4 _DecalsColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _SideDecalTex;
uniform vec4 _SideDecalTex_ST;
uniform sampler2D _TopDecalTex;
uniform vec4 _TopDecalTex_ST;

out vec4 finalColor;

#include "Lighting.glsl"

// A decal shows once: outside its 0..1 square nothing is drawn, whatever the texture's wrapping.
vec4 decal(sampler2D tex, vec2 uv)
{
    vec2 inside = step(vec2(0.0), uv) * step(uv, vec2(1.0));
    return texture(tex, uv) * vec4(1.0, 1.0, 1.0, inside.x * inside.y);
}

vec3 lit(vec3 albedo, vec3 normal, float shine)
{
    vec3 n = surfaceNormal(normal);
    float sun = max(dot(n, -sunDirection), 0.0);
    float sky = 0.75 + 0.25 * n.y;
    vec3 v = normalize(viewPos - fragPosition);
    vec3 h = normalize(v - sunDirection);
    float spec = pow(max(dot(n, h), 0.0), 48.0) * shine;
    float shade = sun > 0.0 ? sunlit(sun) : 1.0;
    return albedo * (ambientColor * sky + sunColor * sun * shade) + sunColor * spec * shade;
}

void main()
{
    vec3 paint = (texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor).rgb;
    vec3 color = paint;
#ifdef DECALS
    // Only a material with a decal texture set samples them; without, the paint is all there is.
    vec3 ln = normalize(fragLocalNormal + vec3(1e-6));

    // Side: u runs along the car (z), mirrored on the left flank so the decal reads front to back.
    vec2 sideUv = vec2(ln.x >= 0.0 ? -fragLocalPosition.z : fragLocalPosition.z, fragLocalPosition.y) + 0.5;
    vec4 side = decal(_SideDecalTex, sideUv * _SideDecalTex_ST.xy + _SideDecalTex_ST.zw);
    float sideWeight = smoothstep(0.45, 0.75, abs(ln.x));

    vec2 topUv = vec2(fragLocalPosition.x, fragLocalPosition.z) + 0.5;
    vec4 top = decal(_TopDecalTex, topUv * _TopDecalTex_ST.xy + _TopDecalTex_ST.zw);
    float topWeight = smoothstep(0.45, 0.75, ln.y);

    color = mix(color, side.rgb * _DecalsColor.rgb, clamp(side.a * _DecalsColor.a * sideWeight, 0.0, 1.0));
    color = mix(color, top.rgb * _DecalsColor.rgb, clamp(top.a * _DecalsColor.a * topWeight, 0.0, 1.0));
#endif
    finalColor = vec4(fogged(lit(color, fragNormal, 0.6), fragPosition), 1.0);
}
