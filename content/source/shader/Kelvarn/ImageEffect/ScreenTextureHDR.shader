{
  "name": "Kelvarn/ImageEffect/HDR",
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
      "name": "_Exposure",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_WhitePoint",
      "kind": "Float",
      "default": 1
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _Exposure;\nuniform float _WhitePoint;\nvoid main() {\n    vec3 c = texture(_MainTex, fragUv).rgb * _Exposure;\n    vec3 m = c * (1.0 + c / (_WhitePoint * _WhitePoint)) / (1.0 + c);\n    finalColor = vec4(m, 1.0);\n}\n"
    }
  ]
}
