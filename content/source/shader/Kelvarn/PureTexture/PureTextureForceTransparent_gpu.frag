#version 330
in vec2 fragUv;
in vec2 fragUv2;
in vec3 fragNormal;
in vec3 fragPos;
in vec4 fragColor;
in vec4 fragRim;
uniform sampler2D _MainTex;
uniform sampler2D u_lightmap;
uniform float u_lightmapOn;
uniform vec4 _Color;
uniform float _Alpha;
uniform float _SelfEmission;
out vec4 finalColor;
uniform vec3 u_lightDir;
uniform vec3 u_lightColor;
uniform float u_hasDir;
uniform vec3 u_pointPos[4];
uniform vec3 u_pointColor[4];
uniform float u_pointRange[4];
uniform int u_pointCount;
uniform vec3 u_ambient;
uniform vec3 u_cameraPos;
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;

vec3 lightAt(vec3 pos, vec3 n) {
    vec3 sum = u_ambient;
    sum += u_hasDir * u_lightColor * max(dot(n, -u_lightDir), 0.0);
    for (int i = 0; i < 4; i++) {
        if (i >= u_pointCount) break;
        vec3 d = u_pointPos[i] - pos;
        float dist = length(d);
        float att = clamp(1.0 - dist / max(u_pointRange[i], 0.001), 0.0, 1.0);
        sum += u_pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
    }
    return sum;
}

vec3 applyFog(vec3 c, vec3 pos) {
#ifdef FOG_ON
    float dist = length(pos - u_cameraPos);
    float f = 1.0;
    if (u_fogParams.x < 1.5) f = clamp((u_fogParams.z - dist) / max(u_fogParams.z - u_fogParams.y, 0.0001), 0.0, 1.0);
    else if (u_fogParams.x < 2.5) f = exp(-u_fogParams.w * dist);
    else f = exp(-(u_fogParams.w * dist) * (u_fogParams.w * dist));
    return mix(u_fogColor.rgb, c, f);
#else
    return c;
#endif
}
void main() {
    vec4 albedo = texture(_MainTex, fragUv) * _Color * vec4(fragColor.rgb, 1.0);
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(u_cameraPos - fragPos);
    vec3 light = lightAt(fragPos, n);
    float fres = 1.0 - max(dot(n, v), 0.0);
    // A crowd instance's death fade: unlit towards self-emission and see-through by its own alpha.
    vec3 c = mix(albedo.rgb * light, albedo.rgb, clamp(_SelfEmission, 0.0, 1.0));
    finalColor = vec4(applyFog(c, fragPos), albedo.a * fragColor.a);
}
