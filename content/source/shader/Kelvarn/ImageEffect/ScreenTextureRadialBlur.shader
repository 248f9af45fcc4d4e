{
  "name": "Kelvarn/ImageEffect/RadialBlur",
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
      "name": "_SampleDist",
      "kind": "Float",
      "default": 0.5
    },
    {
      "name": "_SampleStrength",
      "kind": "Float",
      "default": 1.5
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _SampleDist;\nuniform float _SampleStrength;\nvec3 radial(vec2 uv, float dist, float strength) {\n    vec2 dir = vec2(0.5) - uv;\n    float len = length(dir);\n    dir = dir / max(len, 1e-4);\n    vec3 sum = texture(_MainTex, uv).rgb;\n    const float samples[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);\n    for (int i = 0; i < 10; i++) {\n        sum += texture(_MainTex, uv + dir * samples[i] * dist).rgb;\n    }\n    sum /= 11.0;\n    float t = clamp(len * strength, 0.0, 1.0);\n    return mix(texture(_MainTex, uv).rgb, sum, t);\n}\nvoid main() {\n    finalColor = vec4(radial(fragUv, _SampleDist, _SampleStrength), 1.0);\n}\n"
    }
  ]
}
