{
  "name": "Kelvarn/Hidden/BloomTex",
  "lod": 100,
  "tags": {
    "Queue": "Geometry",
    "RenderType": "Opaque",
    "Bloom": "On"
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
      "name": "_EmissionColor",
      "kind": "Color",
      "default": [
        0,
        0,
        0,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "P0",
      "tags": {
        "Cull": "Off"
      },
      "vertexFile": "../../lit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nin vec4 fragColor;\nuniform sampler2D _MainTex;\nuniform vec4 _Color;\nuniform vec4 _EmissionColor;\nout vec4 finalColor;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv) * _Color;\n    finalColor = vec4(c.rgb + _EmissionColor.rgb, 1.0);\n}\n"
    }
  ]
}
