#version 330
// Unlit vertex colours blended by their alpha (skid marks): "_Color" and "_MainTex" tint them.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;

out vec4 finalColor;

void main()
{
    finalColor = fragColor * _Color * texture(_MainTex, fragTexCoord * _MainTex_ST.xy + _MainTex_ST.zw);
}
