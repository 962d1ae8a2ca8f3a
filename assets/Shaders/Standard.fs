#version 330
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

vec3 lit(vec3 albedo, vec3 normal)
{
    float len = length(normal);
    vec3 n = len > 1e-4 ? normal / len : vec3(0.0, 1.0, 0.0);
    float sun = max(dot(n, -sunDirection), 0.0);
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
