{
  "name": "Kelvarn/PostEffect/PostEffectBloom",
  "lod": 100,
  "tags": {
    "Queue": "Overlay",
    "RenderType": "Opaque"
  },
  "keywords": [
    "BOXSAMPLE"
  ],
  "properties": [
    {
      "name": "_MainTex",
      "kind": "Texture",
      "texture": "white"
    },
    {
      "name": "_BloomThreshold",
      "kind": "Float",
      "default": 0.2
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
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform float _BloomThreshold;\nuniform vec4 _MainTex_TexelSize;\nvec3 down(vec2 uv) {\n#ifdef BOXSAMPLE\n    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));\n    return (texture(_MainTex, uv + t * vec2(-0.5, -0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, -0.5)).rgb\n        + texture(_MainTex, uv + t * vec2(-0.5, 0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, 0.5)).rgb) * 0.25;\n#else\n    return texture(_MainTex, uv).rgb;\n#endif\n}\nvoid main() {\n    vec3 c = down(fragUv);\n    float b = max(c.r, max(c.g, c.b));\n    finalColor = vec4(c * clamp((b - _BloomThreshold) / max(1.0 - _BloomThreshold, 1e-4), 0.0, 1.0), 1.0);\n}\n"
    },
    {
      "name": "P1",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "Off"
      },
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nuniform vec4 _MainTex_TexelSize;\nvec3 down(vec2 uv) {\n#ifdef BOXSAMPLE\n    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));\n    return (texture(_MainTex, uv + t * vec2(-0.5, -0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, -0.5)).rgb\n        + texture(_MainTex, uv + t * vec2(-0.5, 0.5)).rgb + texture(_MainTex, uv + t * vec2(0.5, 0.5)).rgb) * 0.25;\n#else\n    return texture(_MainTex, uv).rgb;\n#endif\n}\nvoid main() {\n    finalColor = vec4(down(fragUv), 1.0);\n}\n"
    },
    {
      "name": "P2",
      "tags": {
        "ZTest": "Always",
        "ZWrite": "Off",
        "Cull": "Off",
        "Blend": "One One"
      },
      "vertexFile": "../blit.vert",
      "fragment": "#version 330\nin vec2 fragUv;\nuniform sampler2D _MainTex;\nout vec4 finalColor;\nvoid main() {\n    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));\n    vec3 c = texture(_MainTex, fragUv + t).rgb + texture(_MainTex, fragUv - t).rgb + texture(_MainTex, fragUv + vec2(t.x, -t.y)).rgb + texture(_MainTex, fragUv + vec2(-t.x, t.y)).rgb;\n    finalColor = vec4(c * 0.25, 1.0);\n}\n"
    }
  ]
}
