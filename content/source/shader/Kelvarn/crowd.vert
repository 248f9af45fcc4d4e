#version 330
// An instanced crowd posed from its baked animation texture.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
layout(location = 6) in vec4 vertexBoneIds;
layout(location = 7) in vec4 vertexBoneWeights;
uniform mat4 matViewProjection;
uniform vec4 _MainTex_ST;
out vec2 fragUv;
out vec2 fragUv2;
out vec3 fragNormal;
out vec3 fragPos;
out vec4 fragColor;
// Per instance, as instanced attributes: world matrix columns, tint, (frame, clip row, alpha, rim power), the frame
// faded from (its frame and clip row, blend weight, w set while fading), (rim colour, rim intensity).
layout(location = 8) in vec4 instanceModel0;
layout(location = 9) in vec4 instanceModel1;
layout(location = 10) in vec4 instanceModel2;
layout(location = 11) in vec4 instanceModel3;
layout(location = 12) in vec4 instanceTint;
layout(location = 13) in vec4 instanceFrame;
layout(location = 14) in vec4 instanceFade;
layout(location = 15) in vec4 instanceRim;
uniform sampler2D _GPUSkinning_TextureMatrix;
out vec4 fragRim;
#ifdef VERTEX_ANIMATION
// Every vertex posed beforehand for every row: its position (w the weight sum) and normal, found by the chunk's
// first vertex, a mask, a shift and the bands a row takes.
uniform sampler2D _AnimVertexTex;
uniform ivec4 _AnimVertexLayout;
void poseOf(int row, out vec4 p, out vec4 n) {
    int t = (_AnimVertexLayout.x + gl_VertexID) * 2;
    ivec2 at = ivec2(t & _AnimVertexLayout.y, row * _AnimVertexLayout.w + (t >> _AnimVertexLayout.z));
    p = texelFetch(_AnimVertexTex, at, 0);
    n = texelFetch(_AnimVertexTex, at + ivec2(1, 0), 0);
}
#else
// Per bone three texels (the skin matrix's first three rows) in the row of a frame.
void skinOf(int row, int bones, out vec4 r0, out vec4 r1, out vec4 r2) {
    r0 = vec4(0.0);
    r1 = vec4(0.0);
    r2 = vec4(0.0);
    for (int k = 0; k < bones; k++) {
        int x = int(vertexBoneIds[k]) * 3;
        float w = vertexBoneWeights[k];
        r0 += texelFetch(_GPUSkinning_TextureMatrix, ivec2(x, row), 0) * w;
        r1 += texelFetch(_GPUSkinning_TextureMatrix, ivec2(x + 1, row), 0) * w;
        r2 += texelFetch(_GPUSkinning_TextureMatrix, ivec2(x + 2, row), 0) * w;
    }
}
#endif
void main() {
    mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
    vec4 tint = instanceTint;
    vec4 frame = instanceFrame;
    vec4 fade = instanceFade;
    vec4 rim = instanceRim;
    int row = int(frame.x + frame.y + 0.5);
    int fromRow = int(fade.x + fade.y + 0.5);
#ifdef VERTEX_ANIMATION
    vec4 posed;
    vec4 n;
    poseOf(row, posed, n);
    if (fade.w > 0.5 && fromRow != row) {
        vec4 fp;
        vec4 fn;
        poseOf(fromRow, fp, fn);
        posed = mix(fp, posed, fade.z);
        n = mix(fn, n, fade.z);
    }
    vec3 normal = n.xyz;
#else
    int bones = vertexBoneWeights.w != 0.0 ? 4 : vertexBoneWeights.z != 0.0 ? 3 : vertexBoneWeights.y != 0.0 ? 2 : 1;
    vec4 r0;
    vec4 r1;
    vec4 r2;
    skinOf(row, bones, r0, r1, r2);
    if (fade.w > 0.5 && fromRow != row) {
        vec4 f0;
        vec4 f1;
        vec4 f2;
        skinOf(fromRow, bones, f0, f1, f2);
        r0 = mix(f0, r0, fade.z);
        r1 = mix(f1, r1, fade.z);
        r2 = mix(f2, r2, fade.z);
    }
    float weight = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 posed = vec4(dot(r0, p), dot(r1, p), dot(r2, p), weight);
    vec3 normal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
#endif
    fragColor = vec4(tint.rgb, frame.z);
    fragRim = vec4(rim.rgb * rim.w, frame.w);
    fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    fragUv2 = vec2(0.0);
    fragNormal = normalize(mat3(model) * normal);
    vec4 world = model * posed;
    fragPos = world.xyz;
    gl_Position = matViewProjection * world;
}
