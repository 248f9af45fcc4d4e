{
  "name": "Kelvarn/Unlit/HUDFont",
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
      "vertex": "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nin vec2 vertexTexCoord2;\nin vec4 vertexColor;\nin vec3 vertexNormal;\nin vec4 vertexTangent;\nlayout(location = 8) in vec4 vertexColor2;\nuniform mat4 mvp;\nuniform vec4 _MainTex_ST;\nout vec2 fragUv;\nout vec4 fragColor;\nflat out vec2 fragShift;\nflat out int fragCopies;\nflat out vec4 fragGlyph;\nflat out vec4 fragShadow;\n// The anchor is in the UI camera's space; the second UV channel is the corner's offset from it in camera units,\n// laid in the camera's view plane. A shadowed or outlined glyph comes as one quad over its copies and itself: the\n// normal holds the first copy's shift in texture coordinates and the number of copies (0: a plain quad), the\n// tangent the glyph's texture rectangle and the second colour the copies' colour.\nvoid main() {\n    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragColor = vertexColor;\n    fragShift = vertexNormal.xy * _MainTex_ST.xy;\n    fragCopies = int(vertexNormal.z + 0.5);\n    // The rectangle goes through the same scale and offset as the coordinates, which may turn it over.\n    vec2 a = vertexTangent.xy * _MainTex_ST.xy + _MainTex_ST.zw;\n    vec2 b = vertexTangent.zw * _MainTex_ST.xy + _MainTex_ST.zw;\n    fragGlyph = vec4(min(a, b), max(a, b));\n    fragShadow = vertexColor2;\n    gl_Position = mvp * vec4(vertexPosition + vec3(vertexTexCoord2, 0.0), 1.0);\n}\n",
      "fragment": "#version 330\nin vec2 fragUv;\nin vec4 fragColor;\nflat in vec2 fragShift;\nflat in int fragCopies;\nflat in vec4 fragGlyph;\nflat in vec4 fragShadow;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvec2 perPixel;\n// Whether a copy read at uv covers this pixel as the rasteriser decides for a quad of its own: it places edges to\n// 1/256 of a pixel, and a pixel centre on a left or top edge is in, on a right or bottom one out.\nbool covers(vec2 uv) {\n    vec2 lo = (uv - fragGlyph.xy) / perPixel;\n    vec2 hi = (fragGlyph.zw - uv) / perPixel;\n    // Distances in pixels from the left, right, bottom and top edges, positive inside.\n    vec2 fromLow = mix(-hi, lo, step(0.0, perPixel));\n    vec2 fromHigh = mix(-lo, hi, step(0.0, perPixel));\n    const float tie = 1.0 / 512.0;\n    return fromLow.x >= -tie && fromHigh.x > tie && fromLow.y >= -tie && fromHigh.y > tie;\n}\nvec4 copyAt(vec2 uv, vec4 tint) {\n    vec4 c = texture(_MainTex, uv) * tint;\n    return covers(uv) ? c : vec4(0.0);\n}\n// One copy blended over those drawn before it, as the framebuffer blends them (colour premultiplied).\nvec4 over(vec4 below, vec4 c) {\n    return vec4(c.rgb * c.a + below.rgb * (1.0 - c.a), c.a + below.a * (1.0 - c.a));\n}\nvoid main() {\n    vec2 d = vec2(dFdx(fragUv.x), dFdy(fragUv.y));\n    perPixel = vec2(abs(d.x) < 1e-12 ? 1e-12 : d.x, abs(d.y) < 1e-12 ? 1e-12 : d.y);\n    if (fragCopies == 0) {\n        finalColor = texture(_MainTex, fragUv) * fragColor;\n        return;\n    }\n    // The copies in the order they were laid: shifted by (x, y), then (x, -y), (-x, y), (-x, -y); the glyph last.\n    vec4 sum = over(vec4(0.0), copyAt(fragUv - fragShift, fragShadow));\n    if (fragCopies == 4) {\n        sum = over(sum, copyAt(fragUv - vec2(fragShift.x, -fragShift.y), fragShadow));\n        sum = over(sum, copyAt(fragUv + vec2(fragShift.x, -fragShift.y), fragShadow));\n        sum = over(sum, copyAt(fragUv + fragShift, fragShadow));\n    }\n    sum = over(sum, copyAt(fragUv, fragColor));\n    finalColor = sum.a > 0.0 ? vec4(sum.rgb / sum.a, sum.a) : vec4(0.0);\n}\n"
    }
  ]
}
