{
  "// about": "Additive soft particles (sparks, glows): texture × vertex colour × _Color added to what lies behind, weighted by alpha; _Softness as in ParticleAlpha.",
  "vertex": "Particle.vs",
  "fragment": "Particle.fs",
  "blend": "Additive",
  "depthWrite": false,
  "cull": "Off",
  "queue": 3000,
  "keywords": ["ADDITIVE"],
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" },
    { "name": "_Softness", "type": "Float", "default": 0.6 }
  ]
}
