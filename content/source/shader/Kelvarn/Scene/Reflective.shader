{
  "name": "Kelvarn/Scene/Reflective",
  "lod": 100,
  "tags": {
    "Queue": "Geometry",
    "RenderType": "Opaque",
    "Bloom": "Off"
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
    },
    {
      "name": "_ReflectionEffectTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_Reflectivity",
      "kind": "Float",
      "default": 0.6
    }
  ],
  "passes": [
    {
      "name": "Forward",
      "tags": {
        "Cull": "Off"
      },
      "vertexFile": "reflective.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nin vec4 fragClip;\nin vec3 fragNormal;\nuniform sampler2D _MainTex;\nuniform sampler2D _ReflectionEffectTex;\nuniform vec4 _Color;\nuniform float _Reflectivity;\nout vec4 finalColor;\nvoid main() {\n    vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;\n    vec3 base = texture(_MainTex, fragUv).rgb * _Color.rgb;\n    vec3 mirror = texture(_ReflectionEffectTex, screen).rgb;\n    finalColor = vec4(mix(base, mirror, _Reflectivity), 1.0);\n}\n"
    }
  ]
}
