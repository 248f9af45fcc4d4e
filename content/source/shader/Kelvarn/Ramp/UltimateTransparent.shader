{
  "name": "Kelvarn/Ramp/Ultimate(Transparent)",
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
      "name": "_SColor",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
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
      "fragmentFile": "Ultimate.frag"
    }
  ]
}