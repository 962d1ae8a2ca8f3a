{
  "// about": "Lamp and window glass, lit and blended; _TintColor's alpha is the glow (0 off, 1 full glow in the tint colour), set per renderer with a property block.",
  "vertex": "LampGlass.vs",
  "fragment": "LampGlass.fs",
  "blend": "Alpha",
  "depthWrite": false,
  "cull": "Back",
  "queue": 3000,
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_TintColor", "type": "Color", "default": [0, 0, 0, 0] },
    { "name": "_MainTex", "type": "Texture", "default": "White" }
  ]
}
