{
  "name": "Kelvarn/ImageEffect/BrightRadialBlur",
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
    },
    {
      "name": "_Brightness",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_Saturation",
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _SampleDist;\nuniform float _SampleStrength;\nuniform float _Brightness;\nuniform float _Saturation;\nvec3 radial(vec2 uv, float dist, float strength) {\n    vec2 dir = vec2(0.5) - uv;\n    float len = length(dir);\n    dir = dir / max(len, 1e-4);\n    vec3 sum = texture(_MainTex, uv).rgb;\n    const float samples[10] = float[](-0.08, -0.05, -0.03, -0.02, -0.01, 0.01, 0.02, 0.03, 0.05, 0.08);\n    for (int i = 0; i < 10; i++) {\n        sum += texture(_MainTex, uv + dir * samples[i] * dist).rgb;\n    }\n    sum /= 11.0;\n    float t = clamp(len * strength, 0.0, 1.0);\n    return mix(texture(_MainTex, uv).rgb, sum, t);\n}\nvec3 bcs(vec3 c, float b, float s, float k) {\n    c *= b;\n    float g = dot(c, vec3(0.2125, 0.7154, 0.0721));\n    c = mix(vec3(g), c, s);\n    return mix(vec3(0.5), c, k);\n}\nvoid main() {\n    vec3 c = radial(fragUv, _SampleDist, _SampleStrength);\n    finalColor = vec4(bcs(c, _Brightness, _Saturation, 1.0), 1.0);\n}\n"
    }
  ]
}
