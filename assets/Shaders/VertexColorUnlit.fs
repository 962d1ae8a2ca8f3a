#version 330
// Opaque unlit vertex colours (bars, immediate quads).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

out vec4 finalColor;

void main()
{
    vec4 c = fragColor * _Color * texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
    finalColor = vec4(c.rgb, 1.0);
}
