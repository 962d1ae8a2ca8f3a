#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

out vec4 finalColor;

#include "Lighting.glsl"

vec3 lit(vec3 albedo, vec3 normal)
{
    vec3 n = surfaceNormal(normal);
    float sun = max(dot(n, -sunDirection), 0.0);
    sun *= sun > 0.0 ? sunlit(sun) : 1.0;
    // The sky lights faces turned up more than faces turned down.
    float sky = 0.75 + 0.25 * n.y;
    return albedo * (ambientColor * sky + sunColor * sun);
}

void main()
{
    vec4 albedo = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    finalColor = vec4(fogged(lit(albedo.rgb, fragNormal), fragPosition), albedo.a);
}
