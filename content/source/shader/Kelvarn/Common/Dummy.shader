{
  "name": "Kelvarn/Common/Dummy",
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    finalColor = texture(_MainTex, fragUv);\n}\n"
    }
  ]
}
