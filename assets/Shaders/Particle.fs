#version 330
// A soft round particle: the texture times the vertex colour and _Color, faded towards the quad's
// rim so puffs have no edges; fogged like the scene so distant smoke does not glow through haze.
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform float _Softness;

uniform vec3 fogColor;
uniform float fogDensity;
uniform vec3 viewPos;

out vec4 finalColor;

void main()
{
    vec4 base = texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw) * _Color * fragColor;
    float r = length(fragTexCoord * 2.0 - 1.0);
    float edge = 1.0 - smoothstep(1.0 - clamp(_Softness, 0.001, 1.0), 1.0, r);
    float d = fogDensity * length(viewPos - fragPosition);
    float fog = clamp(exp(-d * d), 0.0, 1.0);
#ifdef ADDITIVE
    // Added light fades with the fog instead of taking its colour.
    finalColor = vec4(base.rgb * fog, base.a * edge);
#else
    finalColor = vec4(mix(fogColor, base.rgb, fog), base.a * edge);
#endif
}
