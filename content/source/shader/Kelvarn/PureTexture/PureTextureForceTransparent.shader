{
  "name": "Kelvarn/PureTexture/PureTextureForceTransparent",
  "lod": 100,
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent"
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
      "name": "_Alpha",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_SelfEmission",
      "kind": "Float",
      "default": 1
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase",
        "Blend": "SrcAlpha OneMinusSrcAlpha"
      },
      "vertexFile": "../lit.vert",
      "fragmentFile": "PureTextureForceTransparent.frag"
    }
  ]
}