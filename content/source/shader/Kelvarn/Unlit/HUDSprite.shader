{
  "name": "Kelvarn/Unlit/HUDSprite",
  "lod": 100,
  "tags": {
    "Queue": "Transparent",
    "RenderType": "Transparent"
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
    }
  ],
  "passes": [
    {
      "name": "HUD",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "SrcAlpha OneMinusSrcAlpha"
      },
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec2 vertexTexCoord2;\nin vec4 vertexColor;\nuniform mat4 mvp;\nuniform vec4 _MainTex_ST;\nout vec2 fragUv;\nout vec4 fragColor;\n// The anchor is in the UI camera's space; the second UV channel is the corner's offset from it in camera units,\n// laid in the camera's view plane.\nvoid main() {\n    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragColor = vertexColor;\n    gl_Position = mvp * vec4(vertexPosition + vec3(vertexTexCoord2, 0.0), 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragUv;\nin vec4 fragColor;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    finalColor = texture(_MainTex, fragUv) * fragColor;\n}\n"
    }
  ]
}
