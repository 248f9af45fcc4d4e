{
  "name": "Kelvarn/PostEffect/GaussianBlur",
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
      "name": "_DownSampleValue",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_Brightness",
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
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    finalColor = texture(_MainTex, fragUv);\n}\n"
    },
    {
      "name": "P1",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _DownSampleValue;\nuniform float _Brightness;\nvoid main() {\n    vec2 t = vec2(0.0, 1.0) * _DownSampleValue / vec2(textureSize(_MainTex, 0));\n    vec3 c = texture(_MainTex, fragUv).rgb * 0.4 + (texture(_MainTex, fragUv + t).rgb + texture(_MainTex, fragUv - t).rgb) * 0.3;\n    finalColor = vec4(c * _Brightness, 1.0);\n}\n"
    },
    {
      "name": "P2",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _DownSampleValue;\nuniform float _Brightness;\nvoid main() {\n    vec2 t = vec2(1.0, 0.0) * _DownSampleValue / vec2(textureSize(_MainTex, 0));\n    vec3 c = texture(_MainTex, fragUv).rgb * 0.4 + (texture(_MainTex, fragUv + t).rgb + texture(_MainTex, fragUv - t).rgb) * 0.3;\n    finalColor = vec4(c * _Brightness, 1.0);\n}\n"
    }
  ]
}
