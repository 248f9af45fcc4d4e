{
  "name": "Kelvarn/Hidden/BloomShadeTex",
  "lod": 100,
  "tags": {
    "Queue": "Geometry",
    "RenderType": "Opaque",
    "Bloom": "On"
  },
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
      "name": "P0",
      "tags": {
        "Cull": "Off"
      },
      "vertexFile": "../../lit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main() {\n    float a = texture(_MainTex, fragUv).a * _Color.a;\n    finalColor = vec4(a, a, a, a);\n}\n"
    }
  ]
}
