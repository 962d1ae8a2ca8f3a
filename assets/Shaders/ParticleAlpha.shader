{
  "// about": "Alpha-blended soft particles (smoke, dust, shards): texture × vertex colour × _Color; _Softness is how much of the radius fades out (1: all of it, a soft puff; small: a hard disc).",
  "vertex": "Particle.vs",
  "fragment": "Particle.fs",
  "blend": "Alpha",
  "depthWrite": false,
  "cull": "Off",
  "queue": 3000,
  "properties": [
    { "name": "_Color", "type": "Color", "default": [1, 1, 1, 1] },
    { "name": "_MainTex", "type": "Texture", "default": "White" },
    { "name": "_Softness", "type": "Float", "default": 1 }
  ]
}
