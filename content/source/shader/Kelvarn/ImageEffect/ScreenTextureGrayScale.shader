{
  "name": "Kelvarn/ImageEffect/GrayScale",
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
      "name": "_Grayscale",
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _Grayscale;\nvoid main() {\n    vec4 c = texture(_MainTex, fragUv);\n    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));\n    finalColor = vec4(mix(c.rgb, vec3(g), _Grayscale), c.a);\n}\n"
    }
  ]
}
