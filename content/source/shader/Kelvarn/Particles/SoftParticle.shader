{
  "name": "Kelvarn/Particles/SoftParticle",
  "lod": 100,
  "tags": {
    "RenderType": "Transparent",
    "Queue": "Transparent",
    "UseCameraDepth": "true"
  },
  "keywords": [],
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
      "name": "_InvFade",
      "kind": "Float",
      "default": 2
    },
    {
      "name": "_CameraDepthTexture",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_CameraDepthParams",
      "kind": "Vector",
      "default": [
        0,
        0,
        0,
        0
      ]
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "LightMode": "ForwardBase",
        "Blend": "SrcAlpha OneMinusSrcAlpha",
        "ZWrite": "Off",
        "Cull": "Off"
      },
      "vertexFile": "../lit.vert",
      "fragmentFile": "SoftParticle.frag"
    }
  ]
}
