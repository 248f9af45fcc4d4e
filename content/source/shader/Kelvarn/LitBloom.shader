{
  "name": "Kelvarn/LitBloom",
  "lod": 100,
  "tags": {
    "RenderType": "Opaque",
    "Queue": "Geometry",
    "Bloom": "On"
  },
  "keywords": [
    "FOG_ON",
    "RIM_ON",
    "ALPHA_TEST"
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
        0,
        0,
        0,
        1
      ]
    },
    {
      "name": "_RimPower",
      "kind": "Float",
      "default": 3
    },
    {
      "name": "_EmissionColor",
      "kind": "Color",
      "default": [
        0,
        0,
        0,
        1
      ]
    },
    {
      "name": "_Cutoff",
      "kind": "Float",
      "default": 0.5
    },
    {
      "name": "_Glossiness",
      "kind": "Float",
      "default": 0.5
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase"
      },
      "vertexFile": "lit.vert",
      "fragmentFile": "lit.frag"
    }
  ]
}
