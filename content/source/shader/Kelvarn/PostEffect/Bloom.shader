{
  "name": "Kelvarn/PostEffect/UIBloom",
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
      "name": "_MaskTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_LuminanceThreshold",
      "kind": "Float",
      "default": 0.8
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
      "name": "_BloomColor",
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
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nuniform float _LuminanceThreshold;\nout vec4 finalColor;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    float l = dot(c.rgb, vec3(0.2126, 0.7152, 0.0722));\n    finalColor = vec4(c.rgb * clamp(l - _LuminanceThreshold, 0.0, 1.0), 1.0);\n}\n"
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nuniform vec4 _offsets;\nout vec4 finalColor;\nvoid main() {\n    vec2 t = _offsets.xy / vec2(textureSize(_MainTex, 0));\n    vec3 c = texture(_MainTex, fragUv).rgb * 0.4 + (texture(_MainTex, fragUv + t).rgb + texture(_MainTex, fragUv - t).rgb) * 0.15\n        + (texture(_MainTex, fragUv + 2.0 * t).rgb + texture(_MainTex, fragUv - 2.0 * t).rgb) * 0.1 + (texture(_MainTex, fragUv + 3.0 * t).rgb + texture(_MainTex, fragUv - 3.0 * t).rgb) * 0.05;\n    finalColor = vec4(c, 1.0);\n}\n"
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nuniform sampler2D _BlurTex;\nuniform sampler2D _MaskTex;\nuniform vec4 _BloomColor;\nout vec4 finalColor;\n// The glow is added only on and just around the bloom-tagged objects of the mask, so a bright face stays plain.\nfloat mask(vec2 uv) {\n    vec2 t = 6.0 / vec2(textureSize(_MaskTex, 0));\n    float m = texture(_MaskTex, uv).a;\n    for (int i = 0; i < 8; i++) {\n        float a = float(i) * 0.785398;\n        m = max(m, texture(_MaskTex, uv + t * vec2(cos(a), sin(a))).a);\n    }\n    return m;\n}\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    finalColor = vec4(c.rgb + texture(_BlurTex, fragUv).rgb * _BloomColor.rgb * _BloomColor.a * mask(fragUv), c.a);\n}\n"
    }
  ]
}
