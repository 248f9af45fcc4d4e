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
uniform sampler2D _RampTex;
uniform vec4 _SColor;
uniform vec4 _LColor;
uniform vec4 _SpecCol;
uniform float _SpecPower;
uniform sampler2D _SpecTex;
uniform vec4 _EmissiveCol;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _DiffIntensity;
uniform float _SpecIntensity;
uniform float _RimIntensity;
uniform float _Cutoff;
uniform float _StraightSpec;
uniform float _StraightSpecDir;
uniform float _StraightSpecPower;
uniform float _StraightSpecIntensity;
uniform float _DitherProgress;
uniform float _DitherInverse;
uniform float _RimDir;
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
    vec4 albedo = texture(_MainTex, fragUv) * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(u_cameraPos - fragPos);
    vec3 l = -u_lightDir;
    float ndl = dot(n, l) * 0.5 + 0.5;
    float fres = 1.0 - max(dot(n, v), 0.0);
    vec3 ramp = mix(_SColor.rgb, _LColor.rgb, smoothstep(0.45, 0.55, ndl * u_hasDir + (1.0 - u_hasDir)));
    vec3 c = albedo.rgb * ramp * (u_ambient + u_lightColor * u_hasDir) * max(_DiffIntensity, 0.0);
    float highlight = pow(max(dot(n, normalize(l + v)), 0.0), max(_SpecPower, 1.0));
    c += _SpecCol.rgb * texture(_SpecTex, fragUv).rgb * step(0.5, highlight) * _SpecIntensity * u_hasDir;
    c += _RimColor.rgb * pow(fres, max(_RimPower, 0.01)) * _RimIntensity;
    // The UI look: a straight specular band across the model at the given slope, a rim from one side and a dither
    // that shows the model line by line as the progress runs from 0 to 1 (from the other end when inverse).
    vec2 dir = vec2(cos(_StraightSpecDir * 6.2831853), sin(_StraightSpecDir * 6.2831853));
    float band = pow(abs(sin(dot(fragPos.xy, dir) * 3.14159)), max(_StraightSpecPower, 1.0));
    c += _SpecCol.rgb * band * _StraightSpecIntensity * _StraightSpec;
    c += _RimColor.rgb * pow(fres, max(_RimPower, 0.01)) * _RimIntensity * clamp(dot(n, vec3(_RimDir * 2.0 - 1.0, 0.0, 0.0)) + 0.5, 0.0, 1.0);
    float row = fract((gl_FragCoord.y + mod(gl_FragCoord.x, 2.0) * 0.5) / 4.0);
    float shown = _DitherInverse > 0.5 ? 1.0 - _DitherProgress : _DitherProgress;
    if (_DitherProgress > 0.0 && (_DitherInverse > 0.5 ? row < shown : row > shown)) discard;
    c += _EmissiveCol.rgb;
    finalColor = vec4(applyFog(c, fragPos), albedo.a);
}
