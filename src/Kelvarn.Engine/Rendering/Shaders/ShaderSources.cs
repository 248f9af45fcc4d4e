namespace Kelvarn.Engine;

/// <summary>The GLSL 330 sources of the engine's own shader set. Keywords arrive as #define lines after #version.</summary>
internal static class ShaderSources
{
    /// <summary>Defined in the variant of a draw that receives the main light's shadow.</summary>
    public const string ShadowKeyword = "SHADOWS_ON";

    /// <summary>
    /// The shader tag naming the bone texture property of an instanced crowd stage that can read posed vertices
    /// instead: its variant with <see cref="VertexAnimationKeyword"/> defined reads them, baked by the device from that texture.
    /// </summary>
    public const string VertexAnimationTag = "VertexAnimation";

    public const string VertexAnimationKeyword = "VERTEX_ANIMATION";

    /// <summary>The posed-vertex texture's sampler and its layout (chunk's first vertex, mask, shift, bands) in such a stage.</summary>
    public const string PosedVertexTexture = "_AnimVertexTex";

    public const string PosedVertexLayout = "_AnimVertexLayout";

    // Starts on a line of its own: it follows a raw string without a last line break.
    private const string LightingUniforms = """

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
            // The mode is chosen when the variant is built: a software rasteriser runs every branch for every pixel.
        #if defined(FOG_EXP)
            float f = exp(-u_fogParams.w * dist);
        #elif defined(FOG_EXP2)
            float f = exp(-(u_fogParams.w * dist) * (u_fogParams.w * dist));
        #else
            float f = clamp((u_fogParams.z - dist) / max(u_fogParams.z - u_fogParams.y, 0.0001), 0.0, 1.0);
        #endif
            return mix(u_fogColor.rgb, c, f);
        #else
            return c;
        #endif
        }
        """;

    // What the mesh vertex shaders hand every mesh fragment shader.
    private const string MeshVaryings = """
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec3 fragNormal;
        in vec3 fragPos;
        in vec4 fragColor;
        """;

    public const string MeshVertex = """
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
        """;

    public const string UnlitFragment = """
        #version 330

        """ + MeshVaryings + """

        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        """ + LightingUniforms + """

        void main() {
            vec4 c = texture(_MainTex, fragUv) * _Color;
        #ifdef _ALPHATEST_ON
            if (c.a < _Cutoff) discard;
        #endif
            finalColor = vec4(applyFog(c.rgb, fragPos), c.a);
        }
        """;

    // Particles and trails: the texture tinted by the material and by each vertex's colour, unlit.
    public const string ParticleFragment = """
        #version 330

        """ + MeshVaryings + """

        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + LightingUniforms + """

        void main() {
            vec4 c = texture(_MainTex, fragUv) * _Color * fragColor;
            finalColor = vec4(applyFog(c.rgb, fragPos), c.a);
        }
        """;

    public const string LitFragment = """
        #version 330

        """ + MeshVaryings + """

        uniform sampler2D _MainTex;
        uniform sampler2D u_lightmap;
        uniform vec4 _Color;
        uniform vec4 _RimColor;
        uniform float _RimPower;
        uniform vec4 _EmissionColor;
        uniform float _Cutoff;
        out vec4 finalColor;
        """ + LightingUniforms + """

        void main() {
            vec4 albedo = texture(_MainTex, fragUv) * _Color;
        #ifdef ALPHA_TEST
            if (albedo.a < _Cutoff) discard;
        #endif
            vec3 n = normalize(fragNormal);
            vec3 light = lightAt(fragPos, n);
        #ifdef USE_LIGHTMAP
            light = texture(u_lightmap, fragUv2).rgb * 2.0 + (light - u_ambient);
        #endif
            vec3 c = albedo.rgb * light + _EmissionColor.rgb;
        #ifdef RIM_ON
            vec3 v = normalize(u_cameraPos - fragPos);
            c += _RimColor.rgb * pow(1.0 - max(dot(n, v), 0.0), max(_RimPower, 0.01));
        #endif
            finalColor = vec4(applyFog(c, fragPos), albedo.a);
        }
        """;

    // Depth passes (shadow maps, camera depth textures): positions only, the colour written is never read.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // A skinned draw's depth: its vertices come posed in world space (w kept).
    public const string DepthPosedVertex = """
        #version 330
        in vec4 vertexPosition;
        uniform mat4 matViewProjection;
        void main() {
            gl_Position = matViewProjection * vertexPosition;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() {
            finalColor = vec4(1.0);
        }
        """;

    // What an instanced draw hands each instance (InstanceData): the world matrix's columns, the tint, (frame, clip
    // row, alpha, rim power), the frame faded from (its frame and clip row, the blend weight, w set while fading) and
    // (rim colour, rim intensity).
    private const string InstanceInputs = """
        layout(location = 8) in vec4 instanceModel0;
        layout(location = 9) in vec4 instanceModel1;
        layout(location = 10) in vec4 instanceModel2;
        layout(location = 11) in vec4 instanceModel3;
        layout(location = 12) in vec4 instanceTint;
        layout(location = 13) in vec4 instanceFrame;
        layout(location = 14) in vec4 instanceFade;
        layout(location = 15) in vec4 instanceRim;
        """;

    public const string CrowdVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 matViewProjection;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec3 fragPos;
        out vec4 fragColor;

        """ + InstanceInputs + """

        void main() {
            mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            fragColor = instanceTint;
            fragUv = vertexTexCoord;
            fragUv2 = vec2(0.0);
            fragNormal = normalize(mat3(model) * vertexNormal);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            gl_Position = matViewProjection * world;
        }
        """;

    // What the crowd's baked skinning stage reads and hands on.
    private const string SkinnedInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform mat4 matViewProjection;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec3 fragPos;
        out vec4 fragColor;
        """;

    // Replaces a pass's vertex stage for skinned draws: the vertices come posed in world space (w kept), their
    // normals through the skin's 3x3 part (SkinPose).
    public const string PosedVertex = """
        #version 330
        in vec4 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matViewProjection;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec3 fragNormal;
        out vec3 fragPos;
        out vec4 fragColor;
        void main() {
            vec4 world = vertexPosition;
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragUv2 = vec2(0.0);
            fragNormal = normalize(vertexNormal);
            fragPos = world.xyz;
            fragColor = vertexColor;
            gl_Position = matViewProjection * world;
        }
        """;

    // An instanced crowd posed from a baked animation texture: per bone three texels (the skin matrix's first
    // three rows) in the row of the instance's frame (its frame plus its clip's first row), blended during a
    // cross-fade with the row of the frame it fades from; the rim and alpha of its effects ride along to the fragment.
    // With VERTEX_ANIMATION the device has posed every vertex for every row beforehand: the vertex reads its posed
    // position and normal instead of blending bones.
    public const string CrowdBakedVertex = """
        #version 330

        """ + SkinnedInputs + """

        """ + InstanceInputs + """

        uniform sampler2D _AnimTex;
        out vec4 fragRim;

        """ + CrowdPose + """

        void main() {
            mat4 model = mat4(instanceModel0, instanceModel1, instanceModel2, instanceModel3);
            vec4 tint = instanceTint;
            vec4 frame = instanceFrame;
            vec4 fade = instanceFade;
            vec4 rim = instanceRim;
            vec4 posed;
            vec3 normal;
            crowdPose(_AnimTex, frame, fade, posed, normal);
            fragColor = vec4(tint.rgb, frame.z);
            fragRim = vec4(rim.rgb * rim.w, frame.w);
            fragUv = vertexTexCoord;
            fragUv2 = vec2(0.0);
            fragNormal = normalize(mat3(model) * normal);
            vec4 world = model * posed;
            fragPos = world.xyz;
            gl_Position = matViewProjection * world;
        }
        """;

    // The crowd's pose of a vertex in model space from its instance's frame and fade: blended from the bone texture's
    // rows, or with VERTEX_ANIMATION read from the posed vertices (per row and vertex the position, w its weight sum,
    // and the normal; where they lie is given by the chunk's first vertex, a mask, a shift and the bands a row takes).
    private const string CrowdPose = """
        #ifdef VERTEX_ANIMATION
        uniform sampler2D _AnimVertexTex;
        uniform ivec4 _AnimVertexLayout;
        void poseOf(int row, out vec4 p, out vec4 n) {
            int t = (_AnimVertexLayout.x + gl_VertexID) * 2;
            ivec2 at = ivec2(t & _AnimVertexLayout.y, row * _AnimVertexLayout.w + (t >> _AnimVertexLayout.z));
            p = texelFetch(_AnimVertexTex, at, 0);
            n = texelFetch(_AnimVertexTex, at + ivec2(1, 0), 0);
        }
        #else
        void skinOf(sampler2D bonesTex, int row, int bones, out vec4 r0, out vec4 r1, out vec4 r2) {
            r0 = vec4(0.0);
            r1 = vec4(0.0);
            r2 = vec4(0.0);
            for (int k = 0; k < bones; k++) {
                int x = int(vertexBoneIds[k]) * 3;
                float w = vertexBoneWeights[k];
                r0 += texelFetch(bonesTex, ivec2(x, row), 0) * w;
                r1 += texelFetch(bonesTex, ivec2(x + 1, row), 0) * w;
                r2 += texelFetch(bonesTex, ivec2(x + 2, row), 0) * w;
            }
        }
        #endif
        void crowdPose(sampler2D bonesTex, vec4 frame, vec4 fade, out vec4 posed, out vec3 normal) {
            int row = int(frame.x + frame.y + 0.5);
            int fromRow = int(fade.x + fade.y + 0.5);
        #ifdef VERTEX_ANIMATION
            vec4 n;
            poseOf(row, posed, n);
            if (fade.w > 0.5 && fromRow != row) {
                // While fading (w set): weight 0 is the clip faded from, 1 the clip faded to.
                vec4 fp;
                vec4 fn;
                poseOf(fromRow, fp, fn);
                posed = mix(fp, posed, fade.z);
                n = mix(fn, n, fade.z);
            }
            normal = n.xyz;
        #else
            // The weighted sum of the bones' rows is the skin matrix; the loop stops after the last bone with weight,
            // so vertices bound to one bone read one bone.
            int bones = vertexBoneWeights.w != 0.0 ? 4 : vertexBoneWeights.z != 0.0 ? 3 : vertexBoneWeights.y != 0.0 ? 2 : 1;
            vec4 r0;
            vec4 r1;
            vec4 r2;
            skinOf(bonesTex, row, bones, r0, r1, r2);
            if (fade.w > 0.5 && fromRow != row) {
                // While fading (w set): weight 0 is the clip faded from, 1 the clip faded to.
                vec4 f0;
                vec4 f1;
                vec4 f2;
                skinOf(bonesTex, fromRow, bones, f0, f1, f2);
                r0 = mix(f0, r0, fade.z);
                r1 = mix(f1, r1, fade.z);
                r2 = mix(f2, r2, fade.z);
            }
            float weight = vertexBoneWeights.x + vertexBoneWeights.y + vertexBoneWeights.z + vertexBoneWeights.w;
            vec4 p = vec4(vertexPosition, 1.0);
            posed = vec4(dot(r0, p), dot(r1, p), dot(r2, p), weight);
            normal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
        #endif
        }
        """;

    // The crowd's own look: lit, plus the hit flash's rim of each instance; its alpha draws through where blended.
    public const string CrowdBakedFragment = """
        #version 330

        """ + MeshVaryings + """

        in vec4 fragRim;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + LightingUniforms + """

        void main() {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * vec4(fragColor.rgb, 1.0);
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(u_cameraPos - fragPos);
            vec3 c = albedo.rgb * lightAt(fragPos, n) + fragRim.rgb * pow(1.0 - max(dot(n, v), 0.0), max(fragRim.a, 0.01));
            finalColor = vec4(applyFog(c, fragPos), albedo.a * fragColor.a);
        }
        """;

    public const string CrowdFragment = """
        #version 330

        """ + MeshVaryings + """

        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        """ + LightingUniforms + """

        void main() {
            vec4 albedo = texture(_MainTex, fragUv) * _Color * fragColor;
            vec3 c = albedo.rgb * lightAt(fragPos, normalize(fragNormal));
            finalColor = vec4(applyFog(c, fragPos), albedo.a);
        }
        """;

    public const string UiVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        #ifdef CLIP_RECT
        uniform mat4 _ClipMatrix;
        out vec2 fragClip;
        #endif
        out vec2 fragUv;
        out vec4 fragColor;
        void main() {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
        #ifdef CLIP_RECT
            fragClip = (_ClipMatrix * vec4(vertexPosition, 1.0)).xy;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UiFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        #ifdef CLIP_RECT
        in vec2 fragClip;
        // x-min, y-min, x-max, y-max in the canvas' own plane.
        uniform vec4 _ClipRect;
        #endif
        out vec4 finalColor;
        void main() {
        #ifdef CLIP_RECT
            if (fragClip.x < _ClipRect.x || fragClip.y < _ClipRect.y || fragClip.x > _ClipRect.z || fragClip.y > _ClipRect.w) {
                discard;
            }
        #endif
            finalColor = texture(_MainTex, fragUv) * fragColor * _Color;
        }
        """;

    /// <summary>
    /// UI text with an outline: the outline colour in the normal, the glyph's texture rectangle (x-min, y-min,
    /// x-max, y-max) in the tangent and the width in texels in the second texture coordinate, per vertex.
    /// </summary>
    public const string UiOutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec3 fragOutlineColor;
        flat out vec4 fragGlyph;
        flat out float fragOutlineWidth;
        void main() {
            fragUv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            fragOutlineColor = vertexNormal;
            // The rectangle goes through the same scale and offset as the coordinates, which may turn it over.
            vec2 a = vertexTangent.xy * _MainTex_ST.xy + _MainTex_ST.zw;
            vec2 b = vertexTangent.zw * _MainTex_ST.xy + _MainTex_ST.zw;
            fragGlyph = vec4(min(a, b), max(a, b));
            fragOutlineWidth = vertexTexCoord2.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string UiOutlineFragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        flat in vec3 fragOutlineColor;
        flat in vec4 fragGlyph;
        flat in float fragOutlineWidth;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        // A sample outside the glyph's own rectangle reads nothing, so neighbours in the atlas never bleed in.
        float coverage(vec2 uv) {
            if (uv.x < fragGlyph.x || uv.y < fragGlyph.y || uv.x > fragGlyph.z || uv.y > fragGlyph.w) {
                return 0.0;
            }
            return texture(_MainTex, uv).a;
        }
        void main() {
            vec4 glyph = texture(_MainTex, fragUv) * fragColor * _Color;
            if (fragOutlineWidth <= 0.0) {
                finalColor = glyph;
                return;
            }
            vec2 texel = fragOutlineWidth / vec2(textureSize(_MainTex, 0));
            float around = 0.0;
            for (int i = 0; i < 12; i++) {
                float angle = float(i) * 0.5235988;
                around = max(around, coverage(fragUv + vec2(cos(angle), sin(angle)) * texel));
            }
            // The outline lies under the glyph: the glyph's own coverage covers it.
            vec4 outline = vec4(fragOutlineColor, around * fragColor.a * _Color.a);
            float a = glyph.a + outline.a * (1.0 - glyph.a);
            vec3 rgb = a > 0.0 ? (glyph.rgb * glyph.a + outline.rgb * outline.a * (1.0 - glyph.a)) / a : glyph.rgb;
            finalColor = vec4(rgb, a);
        }
        """;

    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragUv;
        void main() {
            fragUv = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    public const string BlitFragment = """
        #version 330
        in vec2 fragUv;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(_MainTex, fragUv) * _Color;
        #ifdef GRAYSCALE
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = vec3(g);
        #endif
            finalColor = c;
        }
        """;
}
