#version 330
in vec2 uv;
in vec3 normal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec3 _LightDir;
out vec4 fragColor;
void main() {
    float lit = max(dot(normalize(normal), -normalize(_LightDir)), 0.0) * 0.7 + 0.3;
    vec4 c = texture(_MainTex, uv) * _Color;
#ifdef ALPHA_TEST
    if (c.a < 0.5) discard;
#endif
    fragColor = vec4(c.rgb * lit, c.a);
}
