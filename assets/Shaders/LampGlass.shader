{
  "// about": "Lamp and window glass, lit and blended. _GlowColor is the lamp's own glow colour (red for brake lamps, white for reversing lamps). _TintColor, set per renderer with a property block, scales it: the glow colour × 2 × its rgb, lit by its alpha (0 off, 0.5 and above fully lit).",
  "vertex": "LampGlass.vs",
  "fragment": "LampGlass.fs",
  "blend": "Alpha",
  "depthWrite": false,
  "cull": "Back",
  "queue": 3000,
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_TintColor", "type": "Color", "default": [0.5, 0.5, 0.5, 0] },
    { "name": "_GlowColor", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" }
  ]
}
