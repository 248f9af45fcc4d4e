{
  "name": "Kelvarn/Role/KvPlayer",
  "lod": 100,
  "tags": {
    "RenderType": "Opaque",
    "Queue": "Geometry"
  },
  "keywords": [
    "FOG_ON"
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
      "name": "_RampTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_SColor",
      "kind": "Color",
      "default": [
        0.55,
        0.5,
        0.6,
        1
      ]
    },
    {
      "name": "_LColor",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_SpecCol",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_SpecPower",
      "kind": "Float",
      "default": 16
    },
    {
      "name": "_SpecTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_EmissiveCol",
      "kind": "Color",
      "default": [
        0,
        0,
        0,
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
      "default": 3
    },
    {
      "name": "_DiffIntensity",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_SpecIntensity",
      "kind": "Float",
      "default": 0.5
    },
    {
      "name": "_RimIntensity",
      "kind": "Float",
      "default": 0.3
    },
    {
      "name": "_Cutoff",
      "kind": "Float",
      "default": 0
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase"
      },
      "vertexFile": "../lit.vert",
      "fragmentFile": "KvPlayer.frag"
    }
  ]
}