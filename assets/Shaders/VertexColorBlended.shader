{
  "// about": "Unlit vertex colours blended by their alpha (skid marks, the cars' contact shadows).",
  "vertex": "VertexColorBlended.vs",
  "fragment": "VertexColorBlended.fs",
  "blend": "Alpha",
  "depthWrite": false,
  "cull": "Back",
  "queue": 3000,
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" }
  ]
}
