{
  "name": "Kelvarn/ImageEffect/EditorBCS",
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
      "name": "_Brightness",
      "kind": "Float",
      "default": 1
    },
    {
      "name": "_Contrast",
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
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _Brightness;\nuniform float _Contrast;\nuniform float _Saturation;\nvec3 bcs(vec3 c, float b, float s, float k) {\n    c *= b;\n    float g = dot(c, vec3(0.2125, 0.7154, 0.0721));\n    c = mix(vec3(g), c, s);\n    return mix(vec3(0.5), c, k);\n}\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    finalColor = vec4(bcs(c.rgb, _Brightness, _Saturation, _Contrast), 1.0);\n}\n"
    }
  ]
}
