{
  "// about": "Car paint: _Color with _SideDecalTex projected across the object's flanks and _TopDecalTex down on its roof and bonnet, tinted by _DecalsColor; unset decals show nothing.",
  "vertex": "Standard.vs",
  "fragment": "CarBody.fs",
  "blend": "Opaque",
  "depthWrite": true,
  "cull": "Back",
  "queue": 2000,
  "variants": [
    { "keyword": "DECALS", "textures": ["_SideDecalTex", "_TopDecalTex"] },
    { "keyword": "FOG_OFF", "environment": "fogOff" },
    { "keyword": "SHADOWS_OFF", "environment": "shadowsOff" }
  ],
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_DecalsColor", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" },
    { "name": "_SideDecalTex", "type": "Texture", "default": "Clear" },
    { "name": "_TopDecalTex", "type": "Texture", "default": "Clear" }
  ]
}
