#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _MainTex_ST;
uniform vec4 u_lightmapST;
out vec2 fragUv;
out vec2 fragUv2;
out vec3 fragNormal;
out vec3 fragPos;
out vec4 fragColor;
void main() {
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragUv2 = vertexTexCoord2 * u_lightmapST.xy + u_lightmapST.zw;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
