{
  "// about": "Lit opaque surfaces: _Color × _MainTex × vertex colour, lit by the sun and the sky-coloured ambient light, fogged.",
  "vertex": "Standard.vs",
  "fragment": "Standard.fs",
  "blend": "Opaque",
  "depthWrite": true,
  "cull": "Back",
  "queue": 2000,
  "variants": [
    { "keyword": "FOG_OFF", "environment": "fogOff" },
    { "keyword": "SHADOWS_OFF", "environment": "shadowsOff" }
  ],
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" }
  ]
}
