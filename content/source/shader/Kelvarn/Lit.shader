{
  "name": "Kelvarn/Lit",
  "lod": 300,
  "tags": {
    "RenderType": "Opaque",
    "Queue": "Geometry"
  },
  "keywords": [
    "ALPHA_TEST",
    "FOG_ON"
  ],
  "properties": [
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
      "name": "_MainTex",
      "kind": "Texture",
      "texture": "white"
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
