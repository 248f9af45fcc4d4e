{
  "name": "Kelvarn/PostEffect/WaterWave",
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
      "name": "_distanceFactor",
      "kind": "Float",
      "default": 40
    },
    {
      "name": "_timeFactor",
      "kind": "Float",
      "default": 25
    },
    {
      "name": "_totalFactor",
      "kind": "Float",
      "default": 0.7
    },
    {
      "name": "_waveWidth",
      "kind": "Float",
      "default": 0.4
    },
    {
      "name": "_curWaveDis",
      "kind": "Float",
      "default": 0
    },
    {
      "name": "_startPos",
      "kind": "Vector",
      "default": [
        0.5,
        0.5,
        0,
        0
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _distanceFactor;\nuniform float _timeFactor;\nuniform float _totalFactor;\nuniform float _waveWidth;\nuniform float _curWaveDis;\nuniform vec4 _startPos;\nvoid main() {\n    vec2 dv = _startPos.xy - fragUv;\n    float dis = length(dv);\n    float s = sin(dis * _distanceFactor + _curWaveDis * _timeFactor) * _totalFactor * 0.01;\n    float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 1e-4);\n    finalColor = texture(_MainTex, fragUv + normalize(dv + 1e-6) * s * ring);\n}\n"
    }
  ]
}
