{
  "name": "Kelvarn/Diffuse/Diffuse",
  "lod": 100,
  "tags": {
    "Queue": "Transparent",
    "RenderType": "Transparent"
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
      "name": "Decal",
      "tags": {
        "Cull": "Off",
        "ZWrite": "Off",
        "Blend": "SrcAlpha OneMinusSrcAlpha"
      },
      "vertexFile": "../lit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nin vec4 fragColor;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nout vec4 finalColor;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv) * _Color;\n    finalColor = vec4(c.rgb, c.a * fragColor.a);\n}\n"
    }
  ]
}
