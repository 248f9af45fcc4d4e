{
  "name": "Kelvarn/SelfIllumination/RimCutoff",
  "lod": 100,
  "tags": {
    "RenderType": "Opaque",
    "Queue": "Geometry",
    "VertexAnimation": "_GPUSkinning_TextureMatrix"
  },
  "keywords": [
    "FOG_ON",
    "GPUSKIN"
  ],
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_Color",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_RimColor",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_RimPower",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_RimIntensity",
      "kind": "Float",
      "default": 0
    },
    {
      "name": "_DiffIntensity",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_GPUSkinning_TextureMatrix",
      "kind": "Texture",
      "texture": "white"
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase"
      },
      "vertexFile": "../litcrowd.vert",
      "fragmentFile": "RimCutoff.frag"
    }
  ]
}