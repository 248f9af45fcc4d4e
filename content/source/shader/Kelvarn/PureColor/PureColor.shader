{
  "name": "Kelvarn/PureColor/PureColor",
  "tags": {
    "RenderType": "Opaque"
  },
  "properties": [
    {
      "name": "_Color",
      "kind": "Color",
      "default": [
        1,
        1,
        1,
        1
      ]
    }
  ],
  "passes": [
    {
      "name": "Base",
      "vertex": "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
      "fragment": "#version 330\nuniform vec4 _Color;\nout vec4 fragColor;\nvoid main() { fragColor = _Color; }\n"
    }
  ]
}
