{
  "name": "Kelvarn/Unlit/HUDBlit",
  "lod": 100,
  "tags": {
    "Queue": "Overlay",
    "RenderType": "Opaque"
  },
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "default": [
        1,
        1,
        1,
        1
      ],
      "texture": "white"
    },
    {
      "name": "_DrawRect",
      "kind": "Vector",
      "default": [
        0,
        0,
        1,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "Blit",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform vec4 _DrawRect;\nuniform vec4 _MainTex_ST;\nout vec2 fragUv;\n// The full-target quad is squeezed into _DrawRect (x-min, y-min, x-max, y-max of the target, 0 to 1): the whole source lands there.\nvoid main() {\n    vec2 t = (vertexPosition.xy + 1.0) * 0.5;\n    vec2 p = mix(_DrawRect.xy, _DrawRect.zw, t);\n    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    gl_Position = vec4(p * 2.0 - 1.0, 0.0, 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    finalColor = texture(_MainTex, fragUv);\n}\n"
    }
  ]
}
