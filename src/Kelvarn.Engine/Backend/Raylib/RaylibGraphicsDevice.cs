using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// Draws the pipeline's draws with our shader variants through rlgl: meshes in 16-bit chunks, instanced crowds
/// with their per-instance data in instanced vertex attributes, skinned meshes posed once on the CPU by our skin matrices
/// and drawn from their posed buffers by every pass, render textures as framebuffers, blits as full-screen quads.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>Instances per draw call of an instanced draw, each batch with its own slice of instance data.</summary>
    private const int InstanceBatch = 64;

    /// <summary>A draw of at least this many indices is flushed to the GL on its own.</summary>
    private const int FlushIndices = 6000;

    // What the device itself builds variants for, beside the material's keywords.
    private const int LightmapVariant = 1;
    private const int FogExpVariant = 2;
    private const int FogExp2Variant = 4;
    private const int ShadowVariant = 8;
    private const int VertexAnimationVariant = 16;
    // Units 0 and 1 are the material's, 2 the shadow map's, 3 a crowd's posed vertices.
    private const int VertexAnimationUnit = 3;

    private readonly GpuTextureCache _textures;
    private readonly GpuVertexAnimations _vertexAnimations = new();
    private readonly Dictionary<(Shader Shader, int Pass, string Keywords, bool Instanced, bool Skinned, int Variant), GpuProgram?> _programs = new();
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    private readonly Dictionary<SkinnedMeshRenderer, PosedMesh> _posed = new();
    private readonly List<SkinnedMeshRenderer> _deadPosed = new();
    private readonly List<Mesh> _deadMeshes = new();
    private readonly float[] _instanceData = new float[Graphics.MaxInstances * InstanceData.Floats];
    private readonly Vector3[] _pointPositions = new Vector3[FrameLighting.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[FrameLighting.MaxPointLights];
    private readonly float[] _pointRanges = new float[FrameLighting.MaxPointLights];
    private readonly Plane[] _instancePlanes = new Plane[6];
    private readonly int _baseId = Shader.PropertyToId("_MainTex");

    // The crowd's per-instance values in texel order after the matrix, each with what an instance without one gets:
    // its tint, its frame and clip (row = x + y), the frame it fades from (z the blend weight) and its rim colour.
    private static readonly (int Id, Vector4 Default)[] s_instanceVectors =
    [
        (Shader.PropertyToId("_InstanceColor"), new Vector4(1f, 1f, 1f, 1f)),
        (Shader.PropertyToId("_GPUSkinning_FrameIndex_PixelSegmentation"), default),
        (Shader.PropertyToId("_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade"), default),
        (Shader.PropertyToId("_RimColor"), default),
    ];

    // Packed into the last texel: rim power, rim intensity, alpha.
    private static readonly (int Id, float Default)[] s_instanceFloats =
    [
        (Shader.PropertyToId("_RimPower"), 1f),
        (Shader.PropertyToId("_RimIntensity"), 0f),
        (Shader.PropertyToId("_Alpha"), 1f),
    ];

    private readonly Vector4[]?[] _vectorArrays = new Vector4[]?[4];
    private readonly float[]?[] _floatArrays = new float[]?[3];
    // Every instanced draw of a frame has its own instance buffer: rewriting one that a queued draw still reads makes the GL wait.
    private readonly List<uint> _instanceBuffers = new();
    private int _instanceBuffersUsed;
    private uint _instanceBuffer;
    private readonly RunBatches _runs = new();
    private uint _quadVao;
    private RenderTexture? _cameraTarget;
    private RenderTexture? _currentTarget;

    public RaylibGraphicsDevice(GpuTextureCache textures) => _textures = textures;

    public void BeginCamera(Camera camera, RenderTexture? target, FrameLighting lighting)
    {
        RL.Rlgl.DrawRenderBatchActive();
        _cameraTarget = target;
        Bind(target);
        RL.Rlgl.EnableDepthTest();
    }

    public void SetTarget(RenderTexture? target) => Bind(target ?? _cameraTarget);

    private void Bind(RenderTexture? target)
    {
        _currentTarget = target;
        if (target is not null && !target.IsDestroyed)
        {
            var t = _textures.Target(target);
            RL.Rlgl.EnableFramebuffer(t.Framebuffer);
            RL.Rlgl.Viewport(0, 0, t.Width, t.Height);
        }
        else
        {
            RL.Rlgl.DisableFramebuffer();
            RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        }
    }

    public void Clear(bool depth, bool color, Color background)
    {
        RL.Rlgl.DrawRenderBatchActive();
        // A clear leaves depth alone while depth writes are off, as the UI and transparent passes leave them.
        RL.Rlgl.EnableDepthMask();
        if (color || (depth && !GlNative.ClearDepth()))
        {
            Color32 c = background;
            RL.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
            RL.Rlgl.ClearScreenBuffers();
        }
    }

    public void EndCamera(Camera camera)
    {
        // What the camera drew starts filling while the next camera or the canvases are set up.
        GlNative.Flush();
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        // Back to the window library's own 2D state: the UI draws after the cameras with alpha blending.
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableFramebuffer();
        RL.Rlgl.Viewport(0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        _cameraTarget = null;
        _currentTarget = null;
    }

    private GpuProgram? Program(Shader shader, int pass, string keywords, bool instanced, bool skinned, int variant = 0)
    {
        var key = (shader, pass, keywords, instanced, skinned, variant);
        if (_programs.TryGetValue(key, out var program))
        {
            return program;
        }
        var passes = shader.Passes;
        if (passes.Count == 0)
        {
            _programs[key] = null;
            return null;
        }
        var all = keywords;
        foreach (var (on, define) in new[] { (instanced, "INSTANCING_ON"), ((variant & LightmapVariant) != 0, "USE_LIGHTMAP"),
            ((variant & FogExpVariant) != 0, "FOG_EXP"), ((variant & FogExp2Variant) != 0, "FOG_EXP2"), ((variant & ShadowVariant) != 0, ShaderSources.ShadowKeyword),
            ((variant & VertexAnimationVariant) != 0, ShaderSources.VertexAnimationKeyword) })
        {
            if (on)
            {
                all = all.Length == 0 ? define : all + " " + define;
            }
        }
        var vertex = skinned ? ShaderSources.PosedVertex : null;
        program = GpuProgram.Compile(shader, passes[Math.Clamp(pass, 0, passes.Count - 1)], all, vertex);
        _programs[key] = program;
        return program;
    }

    public void WarmUp(Shader shader, int pass, string keywords)
    {
        var instanced = shader.GetTag("Instanced") == "True";
        Program(shader, pass, keywords, instanced, false);
        if (shader.GetTag(ShaderSources.VertexAnimationTag).Length > 0)
        {
            Program(shader, pass, keywords, true, false, VertexAnimationVariant);
        }
    }

    private GpuMesh MeshOf(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes[mesh] = gpu;
        }
        gpu.Sync(mesh);
        return gpu;
    }

    public void Draw(in DrawItem item, FrameLighting lighting)
    {
        if (item.Mesh.IsDestroyed || item.Mesh.Vertices.Length == 0)
        {
            return;
        }
        var instanced = item.Instances is not null && item.InstanceCount > 0;
        var pose = instanced ? null : PoseOf(item, lighting.PoseSerial);
        var lightmap = LightmapOf(item.Renderer);
        var shadowed = !instanced && lighting.ShadowMap is not null && item.Renderer is { ReceiveShadows: true };
        var gpu = MeshOf(item.Mesh);
        var animated = instanced ? VertexAnimationOf(item, gpu) : null;
        var variant = (lightmap is null ? 0 : LightmapVariant) | (shadowed ? ShadowVariant : 0) | (animated is null ? 0 : VertexAnimationVariant)
            | lighting.FogMode switch { FogMode.Exponential => FogExpVariant, FogMode.ExponentialSquared => FogExp2Variant, _ => 0 };
        var program = Program(item.Shader, item.Pass, item.Keywords ?? string.Empty, instanced, pose is not null, variant);
        if (program is null)
        {
            return;
        }
        // Uploads bind textures on the active unit: all of them go before any unit is bound for the draw.
        var instanceCount = instanced ? UploadInstances(item, lighting) : 0;
        if (instanced && instanceCount == 0)
        {
            return;
        }
        var pass = item.Shader.Passes[Math.Clamp(item.Pass, 0, item.Shader.Passes.Count - 1)];
        ApplyState(pass, item.Material, RenderModule.Current.InvertCulling);
        RL.Rlgl.EnableShader(program.Id);
        var model = item.Matrix;
        var viewProjection = lighting.Projection * lighting.View;
        // A program keeps its uniforms: what holds for the whole of one camera's drawing is set at its first draw.
        if (lighting.PoseSerial == 0 || program.CameraSerial != lighting.PoseSerial || program.ViewProjection != viewProjection)
        {
            SetLighting(program, lighting);
            program.SetMatrix("matViewProjection", viewProjection);
            program.CameraSerial = lighting.PoseSerial;
            program.ViewProjection = viewProjection;
        }
        if (pose is null)
        {
            program.SetMatrix("mvp", viewProjection * model);
            program.SetMatrix("matModel", model);
        }
        SetMaterial(program, item, lightmap);
        if (animated is not null)
        {
            program.SetTexture(ShaderSources.PosedVertexTexture, VertexAnimationUnit, animated.Id);
        }
        if (shadowed)
        {
            program.SetTexture("u_shadowMap", 2, _textures.Upload(lighting.ShadowMap!));
            program.SetMatrix("u_shadowMatrix", lighting.ShadowMatrix);
            program.SetVec4("u_shadowParams", lighting.ShadowParams);
        }
        _drawCalls++;
        if (pose is not null)
        {
            PosedOf((SkinnedMeshRenderer)item.Renderer!).Draw(gpu, item.SubMesh, pose, Drawn(item));
        }
        else if (!instanced)
        {
            // A large draw is handed to the rasteriser at once: its pixels fill while the next draws are set up,
            // not all at the frame's end.
            if (DrawChunks(gpu, item.SubMesh, 0, Drawn(item)) >= FlushIndices)
            {
                GlNative.Flush();
            }
        }
        else
        {
            // Flushed batch by batch, so the rasteriser fills the first instances while the later ones are set up.
            for (var start = 0; start < instanceCount; start += InstanceBatch)
            {
                DrawInstances(gpu, item.SubMesh, start, Math.Min(InstanceBatch, instanceCount - start), Drawn(item), program, animated);
                GlNative.Flush();
            }
        }
        // The program and vertex array stay bound: the next draw of the same mesh or program (a run of blob shadows)
        // then changes no GL state, and everything else binds its own before it draws. The camera's end unbinds.
        RL.Rlgl.ActiveTextureSlot(0);
    }

    public void DrawRun(List<DrawItem> items, int from, int to, FrameLighting lighting)
    {
        // One draw of the run's vertices placed on the CPU: a few vertices each cost far less than a draw call each.
        var first = items[from];
        first.Mesh = _runs.Fill(items, from, to);
        first.SubMesh = 0;
        first.Matrix = Matrix4x4.Identity;
        Draw(first, lighting);
    }

    /// <summary>A new frame: the run meshes of the last one may be rewritten.</summary>
    public void BeginFrame()
    {
        _runs.Reset();
        Graphics.DrawCallsLastFrame = _drawCalls;
        _drawCalls = 0;
    }

    private int _drawCalls;

    private static int Drawn(in DrawItem item) => item.SubMesh == 0 ? item.Mesh.DrawnIndexCount : -1;

    /// <summary>Draws the sub-mesh's chunks; returns the indices drawn.</summary>
    private static int DrawChunks(GpuMesh gpu, int subMesh, int instances, int drawn)
    {
        var total = 0;
        foreach (var chunk in gpu.ChunksOf(subMesh))
        {
            var count = chunk.DrawnCount(drawn);
            if (count == 0)
            {
                continue;
            }
            total += count;
            RL.Rlgl.EnableVertexArray(chunk.Vao);
            if (!chunk.HasNormals)
            {
                // What a mesh without normals was drawn with before it stopped sending them.
                GlNative.ConstantAttribute(2, 0f, 1f, 0f);
            }
            if (chunk.Wide)
            {
                GlNative.DrawWide(count, instances);
            }
            else if (instances > 0)
            {
                RL.Rlgl.DrawVertexArrayElementsInstanced(0, count, null, instances);
            }
            else
            {
                RL.Rlgl.DrawVertexArrayElements(0, count, null);
            }
        }
        return total;
    }

    /// <summary>Draws <paramref name="instances"/> instances from <paramref name="first"/> of the instance buffer.</summary>
    private void DrawInstances(GpuMesh gpu, int subMesh, int first, int instances, int drawn, GpuProgram program, GpuVertexAnimations.Entry? animated)
    {
        var chunks = gpu.ChunksOf(subMesh);
        for (var c = 0; c < chunks.Count; c++)
        {
            var chunk = chunks[c];
            var count = chunk.DrawnCount(drawn);
            if (count == 0)
            {
                continue;
            }
            if (animated is not null)
            {
                var l = animated.Layout;
                program.SetIVec4(ShaderSources.PosedVertexLayout, animated.ChunkBase[c], l.Mask, l.Shift, l.Bands);
            }
            RL.Rlgl.EnableVertexArray(chunk.Vao);
            if (!chunk.HasNormals)
            {
                GlNative.ConstantAttribute(2, 0f, 1f, 0f);
            }
            RL.Rlgl.EnableVertexBuffer(_instanceBuffer);
            for (var a = 0; a < InstanceData.Vectors; a++)
            {
                var location = (uint)(InstanceData.FirstAttribute + a);
                RL.Rlgl.SetVertexAttribute(location, 4, RL.Rlgl.FLOAT, false, InstanceData.Stride, first * InstanceData.Stride + a * 16);
                RL.Rlgl.SetVertexAttributeDivisor(location, 1);
                RL.Rlgl.EnableVertexAttribute(location);
            }
            if (chunk.Wide)
            {
                GlNative.DrawWide(count, instances);
            }
            else
            {
                RL.Rlgl.DrawVertexArrayElementsInstanced(0, count, null, instances);
            }
            // The chunk's vertex array also draws the mesh alone: it keeps no instance attributes.
            for (var a = 0; a < InstanceData.Vectors; a++)
            {
                RL.Rlgl.DisableVertexAttribute((uint)(InstanceData.FirstAttribute + a));
            }
        }
    }

    /// <summary>The posed vertices of an instanced draw whose stage can read them, baked from its bone texture; null for the rest.</summary>
    private GpuVertexAnimations.Entry? VertexAnimationOf(in DrawItem item, GpuMesh gpu)
    {
        var name = item.Shader.GetTag(ShaderSources.VertexAnimationTag);
        if (name.Length == 0)
        {
            return null;
        }
        var id = Shader.PropertyToId(name);
        MaterialProperty? value = null;
        if (item.Block is { } block && block.TryGet(id, out var b))
        {
            value = b;
        }
        else if (item.Renderer?.Block is { } rblock && rblock.TryGet(id, out var rb))
        {
            value = rb;
        }
        else if (item.Material.GetProperty(name) is { } mp)
        {
            value = mp;
        }
        else if (RenderModule.Current.Globals.Values.TryGet(id, out var g))
        {
            value = g;
        }
        return EngineObject.Alive(value?.Texture) is Texture2D bones ? _vertexAnimations.Get(item.Mesh, gpu, item.SubMesh, bones) : null;
    }

    /// <summary>A skinned renderer's draw posed for this camera's drawing; null when it draws unskinned.</summary>
    private static SkinPose? PoseOf(in DrawItem item, int poseSerial)
    {
        if (item.Renderer is not SkinnedMeshRenderer skinned || item.Mesh.BoneWeights.Length != item.Mesh.Vertices.Length)
        {
            return null;
        }
        return skinned.PoseFor(item.Mesh, poseSerial);
    }

    private PosedMesh PosedOf(SkinnedMeshRenderer renderer)
    {
        if (!_posed.TryGetValue(renderer, out var posed))
        {
            posed = new PosedMesh();
            _posed[renderer] = posed;
        }
        return posed;
    }

    private static void ApplyState(ShaderPass pass, Material material, bool invert)
    {
        if (pass.Tags.TryGetValue("Blend", out var blend) && blend.Length > 0 && blend != "Off")
        {
            RL.Rlgl.EnableColorBlend();
            RL.Rlgl.SetBlendMode(blend.StartsWith("One One", StringComparison.Ordinal) ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        }
        else
        {
            RL.Rlgl.DisableColorBlend();
        }
        if (pass.DepthWrite)
        {
            RL.Rlgl.EnableDepthMask();
        }
        else
        {
            RL.Rlgl.DisableDepthMask();
        }
        if (pass.DepthTest)
        {
            RL.Rlgl.EnableDepthTest();
        }
        else
        {
            RL.Rlgl.DisableDepthTest();
        }
        var face = FaceCulling.GlFaceToCull(FaceCulling.Of(pass, material), invert);
        if (face >= 0)
        {
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(face);
        }
        else
        {
            RL.Rlgl.DisableBackfaceCulling();
        }
    }

    private void SetLighting(GpuProgram program, FrameLighting l)
    {
        program.SetFloat("u_hasDir", l.HasDirectional ? 1f : 0f);
        program.SetVec3("u_lightDir", l.DirectionalDirection);
        program.SetVec3("u_lightColor", new Vector3(l.DirectionalColor.r, l.DirectionalColor.g, l.DirectionalColor.b));
        for (var i = 0; i < FrameLighting.MaxPointLights; i++)
        {
            _pointPositions[i] = l.PointPositions[i];
            _pointColors[i] = new Vector3(l.PointColors[i].r, l.PointColors[i].g, l.PointColors[i].b);
            _pointRanges[i] = l.PointRanges[i];
        }
        fixed (Vector3* pp = _pointPositions)
        fixed (Vector3* pc = _pointColors)
        fixed (float* pr = _pointRanges)
        {
            program.SetVec3Array("u_pointPos", pp, FrameLighting.MaxPointLights);
            program.SetVec3Array("u_pointColor", pc, FrameLighting.MaxPointLights);
            program.SetFloatArray("u_pointRange", pr, FrameLighting.MaxPointLights);
        }
        program.SetInt("u_pointCount", l.PointCount);
        program.SetVec3("u_ambient", new Vector3(l.Ambient.r, l.Ambient.g, l.Ambient.b));
        program.SetVec3("u_cameraPos", l.CameraPosition);
        program.SetVec4("u_fogColor", new Vector4(l.FogColor.r, l.FogColor.g, l.FogColor.b, 1f));
        program.SetVec4("u_fogParams", new Vector4((int)l.FogMode, l.FogStart, l.FogEnd, l.FogDensity));
    }

    private static Texture2D? LightmapOf(Renderer? renderer)
    {
        var lightmaps = RenderModule.Current.Lightmaps;
        return renderer is not null && renderer.LightmapIndex >= 0 && renderer.LightmapIndex < lightmaps.Length
            ? EngineObject.Alive(lightmaps[renderer.LightmapIndex].LightmapColor) : null;
    }

    private MaterialProperty?[] _resolved = new MaterialProperty?[16];

    /// <summary>Every declared property: the draw's block first, then the renderer's, the material, the globals, the shader's default.</summary>
    private void SetMaterial(GpuProgram program, in DrawItem item, Texture2D? lightmap)
    {
        var material = item.Material;
        var globals = RenderModule.Current.Globals.Values;
        var renderer = item.Renderer;
        var lightmapId = lightmap is null ? 0u : _textures.Upload(lightmap);
        var properties = item.Shader.Properties;
        if (_resolved.Length < properties.Count)
        {
            _resolved = new MaterialProperty?[properties.Count * 2];
        }
        // Each value is looked up once; textures are uploaded before any unit is bound, as uploads bind on the active unit.
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            var id = p.Id;
            MaterialProperty? value = null;
            if (item.Block is { } block && block.TryGet(id, out var b))
            {
                value = b;
            }
            else if (renderer?.Block is { } rblock && rblock.TryGet(id, out var rb))
            {
                value = rb;
            }
            else if (material.GetProperty(p.Name) is { } mp)
            {
                value = mp;
            }
            else if (globals.TryGet(id, out var g))
            {
                value = g;
            }
            _resolved[i] = value;
            if (p.Kind == ShaderPropertyKind.Texture)
            {
                _textures.Upload(EngineObject.Alive(value?.Texture) ?? Texture2D.WhiteTexture);
            }
        }
        var unit = 4;
        for (var i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            var value = _resolved[i];
            switch (p.Kind)
            {
                case ShaderPropertyKind.Texture:
                {
                    var texture = EngineObject.Alive(value?.Texture) ?? Texture2D.WhiteTexture;
                    var scale = value?.TextureScale ?? new Vector2(1f, 1f);
                    var offset = value?.TextureOffset ?? default;
                    var st = new Vector4(scale.x, scale.y, offset.x, offset.y);
                    if (texture is not RenderTexture)
                    {
                        // Images are uploaded top row first: flip v here.
                        st = new Vector4(st.x, -st.y, st.z, 1f - st.w);
                    }
                    var slot = p.Id == _baseId ? 0 : unit++;
                    program.SetTexture(p.Name, slot, _textures.Upload(texture));
                    program.SetVec4(p.ScaleOffsetName, st);
                    break;
                }
                case ShaderPropertyKind.Matrix:
                    program.SetMatrix(p.Name, value?.Matrix ?? Matrix4x4.Identity);
                    break;
                case ShaderPropertyKind.Float:
                case ShaderPropertyKind.Int:
                    program.SetFloat(p.Name, value?.Value.x ?? p.DefaultValue.x);
                    break;
                default:
                    program.SetVec4(p.Name, value?.Value ?? p.DefaultValue);
                    break;
            }
            _resolved[i] = null;
        }
        if (lightmap is not null)
        {
            var so = renderer!.LightmapScaleOffset;
            program.SetVec4("u_lightmapST", new Vector4(so.x, -so.y, so.z, 1f - so.w));
            program.SetTexture("u_lightmap", 1, lightmapId);
        }
        else
        {
            program.SetVec4("u_lightmapST", new Vector4(1f, 1f, 0f, 0f));
        }
    }

    /// <summary>
    /// Packs the instances the camera can see into this draw's instance buffer and returns how many: the GPU's
    /// vertex work grows with every instance drawn, and a crowd around the camera is partly behind it.
    /// </summary>
    private int UploadInstances(in DrawItem item, FrameLighting lighting)
    {
        var count = Math.Min(item.InstanceCount, Graphics.MaxInstances);
        for (var v = 0; v < s_instanceVectors.Length; v++)
        {
            _vectorArrays[v] = item.Block?.GetVectorArray(s_instanceVectors[v].Id);
        }
        for (var f = 0; f < s_instanceFloats.Length; f++)
        {
            _floatArrays[f] = item.Block?.GetFloatArray(s_instanceFloats[f].Id);
        }
        var data = _instanceData;
        Geometry.CalculateFrustumPlanes(lighting.Projection * lighting.View, _instancePlanes);
        var reach = InstanceCulling.Reach(item.Mesh.Bounds);
        var drawn = 0;
        for (var i = 0; i < count; i++)
        {
            ref readonly var m = ref item.Instances![i];
            if (!InstanceCulling.IsVisible(_instancePlanes, m, reach))
            {
                continue;
            }
            InstanceData.Write(data, drawn, m, Vector(0, i), Vector(1, i), Vector(2, i), Vector(3, i), Float(0, i), Float(1, i), Float(2, i));
            drawn++;
        }
        if (drawn == 0)
        {
            return 0;
        }
        if (_instanceBuffersUsed < _instanceBuffers.Count)
        {
            _instanceBuffer = _instanceBuffers[_instanceBuffersUsed];
        }
        else
        {
            _instanceBuffer = RL.Rlgl.LoadVertexBuffer(null, Graphics.MaxInstances * InstanceData.Stride, true);
            _instanceBuffers.Add(_instanceBuffer);
        }
        _instanceBuffersUsed++;
        fixed (float* p = data)
        {
            RL.Rlgl.UpdateVertexBuffer(_instanceBuffer, p, drawn * InstanceData.Stride, 0);
        }
        return drawn;
    }

    private Vector4 Vector(int v, int i)
    {
        var values = _vectorArrays[v];
        return values is not null && i < values.Length ? values[i] : s_instanceVectors[v].Default;
    }

    private float Float(int f, int i)
    {
        var values = _floatArrays[f];
        return values is not null && i < values.Length ? values[i] : s_instanceFloats[f].Default;
    }

    private GpuProgram? _depthProgram;
    private GpuProgram? _depthPosedProgram;
    private bool _depthCompiled;

    public void DrawDepth(RenderTexture target, Matrix4x4 viewProjection, IReadOnlyList<DrawItem> items, FrameLighting lighting, bool casters)
    {
        RL.Rlgl.DrawRenderBatchActive();
        if (!_depthCompiled)
        {
            _depthCompiled = true;
            _depthProgram = GpuProgram.FromSource("depth", ShaderSources.DepthVertex, ShaderSources.DepthFragment);
            _depthPosedProgram = GpuProgram.FromSource("posed depth", ShaderSources.DepthPosedVertex, ShaderSources.DepthFragment);
        }
        var previous = _currentTarget;
        Bind(target);
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.DisableColorBlend();
        RL.Rlgl.ClearColor(255, 255, 255, 255);
        RL.Rlgl.ClearScreenBuffers();
        // What holds for the whole pass is sent once.
        var viewProjectionSent = false;
        // By index: an interface's enumerator is an allocation every pass.
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Mesh.IsDestroyed || item.Mesh.Vertices.Length == 0 || item.Instances is not null)
            {
                continue;
            }
            var pass = item.Shader.Passes.Count > 0 ? item.Shader.Passes[Math.Clamp(item.Pass, 0, item.Shader.Passes.Count - 1)] : null;
            if (!casters && pass is { DepthWrite: false })
            {
                continue;
            }
            var pose = PoseOf(item, lighting.PoseSerial);
            var program = pose is not null ? _depthPosedProgram : _depthProgram;
            if (program is null)
            {
                continue;
            }
            // Casters draw their back faces, so a lit surface is not shadowed by its own front.
            var face = casters
                ? item.Renderer is { ShadowCastingMode: ShadowCastingMode.TwoSided } ? -1 : FaceCulling.GlFaceToCull(CullMode.Front, false)
                : pass is null ? -1 : FaceCulling.GlFaceToCull(FaceCulling.Of(pass, item.Material), RenderModule.Current.InvertCulling);
            if (face >= 0)
            {
                RL.Rlgl.EnableBackfaceCulling();
                RL.Rlgl.SetCullFace(face);
            }
            else
            {
                RL.Rlgl.DisableBackfaceCulling();
            }
            RL.Rlgl.EnableShader(program.Id);
            if (pose is null)
            {
                program.SetMatrix("mvp", viewProjection * item.Matrix);
                DrawChunks(MeshOf(item.Mesh), item.SubMesh, 0, Drawn(item));
                continue;
            }
            // Posed vertices stand in world space: the view-projection alone places them.
            if (!viewProjectionSent)
            {
                program.SetMatrix("matViewProjection", viewProjection);
                viewProjectionSent = true;
            }
            PosedOf((SkinnedMeshRenderer)item.Renderer!).Draw(MeshOf(item.Mesh), item.SubMesh, pose, Drawn(item));
        }
        RL.Rlgl.DisableVertexArray();
        RL.Rlgl.DisableShader();
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.EnableBackfaceCulling();
        Bind(previous);
    }

    public void DrawLines(IReadOnlyList<DebugLine> lines, FrameLighting lighting)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var projection = RL.Rlgl.GetMatrixProjection();
        var modelview = RL.Rlgl.GetMatrixModelview();
        RL.Rlgl.SetMatrixProjection(GpuProgram.ToNumerics(lighting.Projection));
        RL.Rlgl.SetMatrixModelView(GpuProgram.ToNumerics(lighting.View));
        RL.Rlgl.Begin(RL.DrawMode.Lines);
        foreach (var line in lines)
        {
            Color32 c = line.Color;
            RL.Rlgl.Color4ub(c.r, c.g, c.b, c.a);
            RL.Rlgl.Vertex3f(line.Start.x, line.Start.y, line.Start.z);
            RL.Rlgl.Vertex3f(line.End.x, line.End.y, line.End.z);
        }
        RL.Rlgl.End();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetMatrixProjection(projection);
        RL.Rlgl.SetMatrixModelView(modelview);
    }

    public void Blit(Texture? source, RenderTexture? target, Material? material, int pass)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var previous = _currentTarget;
        Bind(target ?? _cameraTarget);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        var module = RenderModule.Current;
        var mat = material;
        var shader = mat?.ResolvedShader ?? module.Builtins.Find(BuiltinShaders.Blit)!;
        var passes = pass < 0 ? Math.Max(1, shader.PassCount) : 1;
        for (var p = 0; p < passes; p++)
        {
            var which = pass < 0 ? p : pass;
            var program = Program(shader, which, mat?.VariantKeywords(shader, module.Globals) ?? string.Empty, false, false);
            if (program is null)
            {
                continue;
            }
            var src = EngineObject.Alive(source) ?? Texture2D.WhiteTexture;
            var srcId = _textures.Upload(src);
            var extra = mat is null ? 0 : UploadBlitTextures(shader, mat);
            RL.Rlgl.EnableShader(program.Id);
            program.SetTexture("_MainTex", 0, srcId);
            for (var t = 0; t < extra; t++)
            {
                program.SetTexture(_blitTextures[t].Name, t + 1, _blitTextures[t].Id);
            }
            var flip = src is not RenderTexture;
            program.SetVec4("_MainTex_ST", flip ? new Vector4(1f, -1f, 0f, 1f) : new Vector4(1f, 1f, 0f, 0f));
            program.SetVec4("_Color", mat?.GetColor("_Color") is { } c && mat.GetProperty("_Color") is not null ? new Vector4(c.r, c.g, c.b, c.a) : new Vector4(1f, 1f, 1f, 1f));
            if (mat is not null)
            {
                SetBlitValues(program, shader, mat);
                if (shader.Passes.Count > 0)
                {
                    ApplyBlend(shader.Passes[Math.Clamp(which, 0, shader.Passes.Count - 1)]);
                }
            }
            DrawQuad();
            RL.Rlgl.DisableShader();
        }
        Bind(previous);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
    }

    private readonly List<(string Name, uint Id)> _blitTextures = new();

    /// <summary>The blit shader's other declared textures (a bloom or blur texture), the material's or the global one, uploaded before the shader runs.</summary>
    private int UploadBlitTextures(Shader shader, Material material)
    {
        _blitTextures.Clear();
        var globals = RenderModule.Current.Globals.Values;
        foreach (var p in shader.Properties)
        {
            if (p.Kind != ShaderPropertyKind.Texture || p.Name == "_MainTex")
            {
                continue;
            }
            var texture = material.GetTexture(p.Name);
            if (!EngineObject.IsAlive(texture) && globals.TryGet(Shader.PropertyToId(p.Name), out var g))
            {
                texture = g.Texture;
            }
            _blitTextures.Add((p.Name, _textures.Upload(EngineObject.Alive(texture) ?? Texture2D.WhiteTexture)));
        }
        return _blitTextures.Count;
    }

    /// <summary>The material's own values of the blit shader's declared numbers (a draw rectangle, strengths); the source stays _MainTex.</summary>
    private static void SetBlitValues(GpuProgram program, Shader shader, Material material)
    {
        foreach (var p in shader.Properties)
        {
            if (p.Name == "_Color" || p.Kind is ShaderPropertyKind.Texture or ShaderPropertyKind.Matrix)
            {
                continue;
            }
            var value = material.GetProperty(p.Name)?.Value ?? p.DefaultValue;
            if (p.Kind is ShaderPropertyKind.Float or ShaderPropertyKind.Int)
            {
                program.SetFloat(p.Name, value.x);
            }
            else
            {
                program.SetVec4(p.Name, value);
            }
        }
    }

    /// <summary>A blit pass that says "Blend Off" replaces the target's pixels; one that names a blend blends.</summary>
    private static void ApplyBlend(ShaderPass pass)
    {
        if (!pass.Tags.TryGetValue("Blend", out var blend) || blend.Length == 0)
        {
            return;
        }
        if (blend == "Off")
        {
            RL.Rlgl.DisableColorBlend();
            return;
        }
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(blend.StartsWith("One One", StringComparison.Ordinal) ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
    }

    public Color32[]? ReadPixels(RenderTexture source)
    {
        RL.Rlgl.DrawRenderBatchActive();
        var target = _textures.Target(source);
        var data = RL.Rlgl.ReadTexturePixels(target.Color, target.Width, target.Height, RL.PixelFormat.UncompressedR8G8B8A8);
        if (data == null)
        {
            return null;
        }
        try
        {
            // Rows come bottom first, as the engine's textures keep them.
            var bytes = (byte*)data;
            var pixels = new Color32[target.Width * target.Height];
            for (var i = 0; i < pixels.Length; i++)
            {
                pixels[i] = new Color32(bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]);
            }
            return pixels;
        }
        finally
        {
            RL.Raylib.MemFree(data);
        }
    }

    private void DrawQuad()
    {
        if (_quadVao == 0)
        {
            float[] verts = [-1f, -1f, 0f, 1f, -1f, 0f, 1f, 1f, 0f, -1f, 1f, 0f];
            float[] uvs = [0f, 0f, 1f, 0f, 1f, 1f, 0f, 1f];
            ushort[] indices = [0, 1, 2, 0, 2, 3];
            _quadVao = RL.Rlgl.LoadVertexArray();
            RL.Rlgl.EnableVertexArray(_quadVao);
            fixed (float* pv = verts)
            {
                RL.Rlgl.LoadVertexBuffer(pv, verts.Length * 4, false);
            }
            RL.Rlgl.SetVertexAttribute(0, 3, RL.Rlgl.FLOAT, false, 0, 0);
            RL.Rlgl.EnableVertexAttribute(0);
            fixed (float* pu = uvs)
            {
                RL.Rlgl.LoadVertexBuffer(pu, uvs.Length * 4, false);
            }
            RL.Rlgl.SetVertexAttribute(1, 2, RL.Rlgl.FLOAT, false, 0, 0);
            RL.Rlgl.EnableVertexAttribute(1);
            fixed (ushort* pi = indices)
            {
                RL.Rlgl.LoadVertexBufferElement(pi, indices.Length * 2, false);
            }
        }
        RL.Rlgl.EnableVertexArray(_quadVao);
        RL.Rlgl.DrawVertexArrayElements(0, 6, null);
        RL.Rlgl.DisableVertexArray();
    }

    public void CopyTexture(Texture source, int sourceX, int sourceY, int width, int height, Texture target, int targetX, int targetY)
    {
        // Image copies happen on the CPU pixels and reach the GPU through their upload; render-texture regions go through a blit.
        if (source is RenderTexture && target is RenderTexture rt && sourceX == 0 && sourceY == 0 && width == source.Width && height == source.Height)
        {
            Blit(source, rt, null, -1);
        }
    }

    /// <summary>Frees the GPU copies of destroyed meshes and renderers and hands out the instance buffers anew; once per frame.</summary>
    public void DropDestroyed()
    {
        _instanceBuffersUsed = 0;
        _vertexAnimations.DropDestroyed();
        foreach (var (renderer, posed) in _posed)
        {
            if (renderer.IsDestroyed)
            {
                posed.Release();
                _deadPosed.Add(renderer);
            }
        }
        foreach (var r in _deadPosed)
        {
            _posed.Remove(r);
        }
        _deadPosed.Clear();
        foreach (var (mesh, gpu) in _meshes)
        {
            if (mesh.IsDestroyed)
            {
                gpu.Release();
                _deadMeshes.Add(mesh);
            }
        }
        foreach (var m in _deadMeshes)
        {
            _meshes.Remove(m);
        }
        _deadMeshes.Clear();
    }
}
