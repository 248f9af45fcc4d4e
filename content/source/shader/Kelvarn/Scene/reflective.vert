#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _MainTex_ST;
out vec2 fragUv;
out vec4 fragClip;
out vec3 fragNormal;
void main() {
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
    fragClip = gl_Position;
}
