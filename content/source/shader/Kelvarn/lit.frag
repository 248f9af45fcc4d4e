#version 330
in vec2 fragUv;
in vec2 fragUv2;
in vec3 fragNormal;
in vec3 fragPos;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform sampler2D u_lightmap;
uniform float u_lightmapOn;
uniform vec4 _Color;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform vec4 _EmissionColor;
uniform float _Cutoff;
uniform float _Dither;
out vec4 finalColor;
#ifdef SHADOWS_ON
uniform sampler2D u_shadowMap;
uniform mat4 u_shadowMatrix;
// Texel size, depth bias, strength, 1 for filtered edges.
uniform vec4 u_shadowParams;

// 1 lit, down to 1 - strength in the shadow; outside the map everything is lit.
float shadowAt(vec3 pos) {
    vec3 p = (u_shadowMatrix * vec4(pos, 1.0)).xyz;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float d = p.z - u_shadowParams.y;
    float lit;
    if (u_shadowParams.w > 0.5) {
        float t = u_shadowParams.x * 0.75;
        lit = (step(d, texture(u_shadowMap, p.xy + vec2(-t, -t)).r) + step(d, texture(u_shadowMap, p.xy + vec2(t, -t)).r)
             + step(d, texture(u_shadowMap, p.xy + vec2(-t, t)).r) + step(d, texture(u_shadowMap, p.xy + vec2(t, t)).r)) * 0.25;
    } else {
        lit = step(d, texture(u_shadowMap, p.xy).r);
    }
    return 1.0 - u_shadowParams.z * (1.0 - lit);
}
#endif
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
    float direct = u_hasDir * max(dot(n, -u_lightDir), 0.0);
#ifdef SHADOWS_ON
    if (direct > 0.0) direct *= shadowAt(pos);
#endif
    sum += u_lightColor * direct;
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
#ifdef DITHER
// A 4 x 4 ordered pattern: a fragment shows while its threshold is below the opacity "_Dither".
const float ditherThresholds[16] = float[16](
    0.03125, 0.53125, 0.15625, 0.65625,
    0.78125, 0.28125, 0.90625, 0.40625,
    0.21875, 0.71875, 0.09375, 0.59375,
    0.96875, 0.46875, 0.84375, 0.34375);
#endif

void main() {
#ifdef DITHER
    ivec2 cell = ivec2(mod(gl_FragCoord.xy, 4.0));
    if (_Dither < ditherThresholds[cell.y * 4 + cell.x]) discard;
#endif
    vec4 albedo = texture(_MainTex, fragUv) * _Color;
#ifdef ALPHA_TEST
    if (albedo.a < _Cutoff) discard;
#endif
    vec3 n = normalize(fragNormal);
    vec3 light = lightAt(fragPos, n);
    if (u_lightmapOn > 0.5) light = texture(u_lightmap, fragUv2).rgb * 2.0 + (light - u_ambient);
    vec3 c = albedo.rgb * light + _EmissionColor.rgb;
#ifdef RIM_ON
    vec3 v = normalize(u_cameraPos - fragPos);
    c += _RimColor.rgb * pow(1.0 - max(dot(n, v), 0.0), max(_RimPower, 0.01));
#endif
    finalColor = vec4(applyFog(c, fragPos), albedo.a);
}
