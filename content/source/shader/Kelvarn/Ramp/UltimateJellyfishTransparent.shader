{
  "name": "Kelvarn/Ramp/UltimateJellyfish(Transparent)",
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
      "name": "_XrayCol",
      "kind": "Color",
      "default": [
        0.2,
        0.6,
        1,
        1
      ]
    },
    {
      "name": "_XrayPower",
      "kind": "Float",
      "default": 2
    },
    {
      "name": "_XrayIntensity",
      "kind": "Float",
      "default": 1.5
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
      "fragmentFile": "UltimateJellyfishTransparent.frag"
    }
  ]
}