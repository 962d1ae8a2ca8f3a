{
  "// about": "Depth only, for the sun's shadow map: the renderer draws every opaque caster with it, whatever its material.",
  "vertex": "ShadowCaster.vs",
  "fragment": "ShadowCaster.fs",
  "blend": "Opaque",
  "depthWrite": true,
  "cull": "Off",
  "queue": 2000,
  "properties": []
}
