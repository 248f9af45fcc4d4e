{
  "name": "Kelvarn/PostEffect/Mega",
  "lod": 100,
  "tags": {
    "Queue": "Overlay",
    "RenderType": "Opaque"
  },
  "keywords": [
    "RADIAL_BLUR",
    "WATER_WAVE",
    "BLOOM"
  ],
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_BloomTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_BloomIntensity",
      "kind": "Float",
      "default": 0.8
    },
    {
      "name": "_RB_SampleDist",
      "kind": "Float",
      "default": 0.5
    },
    {
      "name": "_RB_SampleStrength",
      "kind": "Float",
      "default": 1.5
    },
    {
      "name": "_WW_StartPos",
      "kind": "Vector",
      "default": [
        0.5,
        0.5,
        0,
        0
      ]
    },
    {
      "name": "_WW_DistanceFactor",
      "kind": "Float",
      "default": 40
    },
    {
      "name": "_WW_TimeFactor",
      "kind": "Float",
      "default": 25
    },
    {
      "name": "_WW_TotalFactor",
      "kind": "Float",
      "default": 0.7
    },
    {
      "name": "_WW_WaveWidth",
      "kind": "Float",
      "default": 0.4
    },
    {
      "name": "_WW_CurWaveDis",
      "kind": "Float",
      "default": 0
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform sampler2D _BloomTex;\nuniform float _BloomIntensity;\nuniform float _RB_SampleDist;\nuniform float _RB_SampleStrength;\nuniform vec4 _WW_StartPos;\nuniform float _WW_DistanceFactor;\nuniform float _WW_TimeFactor;\nuniform float _WW_TotalFactor;\nuniform float _WW_WaveWidth;\nuniform float _WW_CurWaveDis;\nvec3 radial(vec2 uv, float dist, float strength) {\n    vec2 dir = vec2(0.5) - uv;\n    float len = length(dir);\n    dir = dir / max(len, 1e-4);\n    vec3 sum = texture(_MainTex, uv).rgb;\n    const float samples[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);\n    for (int i = 0; i < 10; i++) {\n        sum += texture(_MainTex, uv + dir * samples[i] * dist).rgb;\n    }\n    sum /= 11.0;\n    float t = clamp(len * strength, 0.0, 1.0);\n    return mix(texture(_MainTex, uv).rgb, sum, t);\n}\nvoid main() {\n    vec2 uv = fragUv;\n#ifdef WATER_WAVE\n    vec2 dv = _WW_StartPos.xy - uv;\n    float dis = length(dv);\n    float sinFactor = sin(dis * _WW_DistanceFactor + _WW_CurWaveDis * _WW_TimeFactor) * _WW_TotalFactor * 0.01;\n    float discard_ = clamp(_WW_WaveWidth - abs(_WW_CurWaveDis - dis), 0.0, 1.0) / max(_WW_WaveWidth, 1e-4);\n    uv += normalize(dv + 1e-6) * sinFactor * discard_;\n#endif\n#ifdef RADIAL_BLUR\n    vec3 c = radial(uv, _RB_SampleDist, _RB_SampleStrength);\n#else\n    vec3 c = texture(_MainTex, uv).rgb;\n#endif\n#ifdef BLOOM\n    c += texture(_BloomTex, uv).rgb * _BloomIntensity;\n#endif\n    finalColor = vec4(c, 1.0);\n}\n"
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    finalColor = texture(_MainTex, fragUv);\n}\n"
    }
  ]
}
