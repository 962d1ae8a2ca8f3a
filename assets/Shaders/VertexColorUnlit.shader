{
  "// about": "Opaque unlit vertex colours (bars, immediate quads).",
  "vertex": "VertexColorUnlit.vs",
  "fragment": "VertexColorUnlit.fs",
  "blend": "Opaque",
  "depthWrite": true,
  "cull": "Back",
  "queue": 2000,
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" }
  ]
}
