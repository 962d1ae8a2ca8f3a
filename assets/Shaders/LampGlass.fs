#version 330
// Lamp glass: lit, see-through glass that glows in its own _GlowColor. The per-lamp _TintColor scales
// that glow: its rgb multiplies _GlowColor by 2 × rgb (0.5 grey keeps the lamp's own colour) and its
// alpha sets how lit the lamp is, alpha 0.5 and above being fully lit.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;

uniform vec4 _Color;
uniform vec4 _TintColor;
uniform vec4 _GlowColor;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

uniform vec3 sunDirection;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    float len = length(fragNormal);
    vec3 n = len > 1e-4 ? fragNormal / len : vec3(0.0, 1.0, 0.0);
    vec3 light = ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
    float glow = clamp(_TintColor.a * 2.0, 0.0, 1.0);
    vec3 color = base.rgb * light * (1.0 - glow) + _GlowColor.rgb * _TintColor.rgb * 2.0 * glow;
    float d = fogDensity * length(viewPos - fragPosition);
    color = mix(fogColor, color, clamp(exp(-d * d), 0.0, 1.0));
    finalColor = vec4(color, clamp(base.a * (1.0 - glow) + glow, 0.0, 1.0));
}
