{
  "name": "Kelvarn/ImageEffect/Pixelate",
  "lod": 100,
  "tags": {
    "Queue": "Overlay",
    "RenderType": "Opaque"
  },
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_CellSizeX",
      "kind": "Float",
      "default": 8
    },
    {
      "name": "_PixelRect",
      "kind": "Vector",
      "default": [
        0,
        0,
        1280,
        720
      ]
    }
  ],
  "passes": [
    {
      "name": "P0",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertexFile": "../cover.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _CellSizeX;\nuniform vec4 _PixelRect;\nvoid main() {\n    vec2 size = max(_PixelRect.zw, vec2(1.0));\n    vec2 cell = vec2(max(_CellSizeX, 1.0)) / size;\n    vec2 uv = (floor(fragUv / cell) + 0.5) * cell;\n    finalColor = texture(_MainTex, uv);\n}\n"
    }
  ]
}
