{
  "name": "Kelvarn/PureTexture/PureTexture",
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
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase"
      },
      "vertexFile": "../lit.vert",
      "fragmentFile": "PureTexture.frag"
    }
  ]
}