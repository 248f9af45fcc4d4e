{
  "name": "Kelvarn/PureTexture/PureTextureForceTransparent_gpu",
  "lod": 100,
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent",
    "Instanced": "True",
    "VertexAnimation": "_GPUSkinning_TextureMatrix"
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
        "LightMode": "ForwardBase",
        "Blend": "SrcAlpha OneMinusSrcAlpha",
        "ZWrite": "Off"
      },
      "vertexFile": "../crowd.vert",
      "fragmentFile": "PureTextureForceTransparent_gpu.frag"
    }
  ]
}