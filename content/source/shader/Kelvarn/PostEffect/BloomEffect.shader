{
  "name": "Kelvarn/PostEffect/Bloom",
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
      "name": "_BlurTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_colorThreshold",
      "kind": "Color",
      "default": [
        0,
        0,
        0,
        1
      ]
    },
    {
      "name": "_offsets",
      "kind": "Vector",
      "default": [
        0,
        1,
        0,
        0
      ]
    },
    {
      "name": "_bloomColor",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    },
    {
      "name": "_bloomFactor",
      "kind": "Float",
      "default": 0.5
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform vec4 _colorThreshold;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    finalColor = vec4(clamp(c.rgb - _colorThreshold.rgb, 0.0, 1.0), 1.0);\n}\n"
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform vec4 _offsets;\nvoid main() {\n    vec2 t = _offsets.xy / vec2(textureSize(_MainTex, 0));\n    vec3 c = texture(_MainTex, fragUv).rgb * 0.4 + (texture(_MainTex, fragUv + t).rgb + texture(_MainTex, fragUv - t).rgb) * 0.15\n        + (texture(_MainTex, fragUv + 2.0 * t).rgb + texture(_MainTex, fragUv - 2.0 * t).rgb) * 0.1 + (texture(_MainTex, fragUv + 3.0 * t).rgb + texture(_MainTex, fragUv - 3.0 * t).rgb) * 0.05;\n    finalColor = vec4(c, 1.0);\n}\n"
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform sampler2D _BlurTex;\nuniform vec4 _bloomColor;\nuniform float _bloomFactor;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    finalColor = vec4(c.rgb + texture(_BlurTex, fragUv).rgb * _bloomColor.rgb * _bloomFactor, 1.0);\n}\n"
    }
  ]
}
