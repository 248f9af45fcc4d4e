#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform vec4 _MainTex_ST;
out vec2 fragUv;
// A full-target quad: the blit draws it in clip space.
void main() {
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
}
