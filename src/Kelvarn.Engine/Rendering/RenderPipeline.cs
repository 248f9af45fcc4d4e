/*
 * Renders a frame camera by camera: RenderFrame resets visibility, gathers debug lines, runs
 * RenderCamera for each live camera and then empties the frame's queues. RenderCamera has Collect
 * and Add cull and file draws into an opaque and a transparent list, sorts both, renders the
 * shadow and depth maps, and sends the lists to the device with command buffers replayed in
 * between. The lists and the lighting are fields shared by all cameras, so each camera refills
 * them. Hooks may start a nested RenderCamera, for which the contexts and the handler scratch list
 * work as stacks.
 */
namespace Kelvarn.Engine;

/// <summary>
/// Turns a frame's cameras into draws: per camera its culling groups, the before-render hooks, clear, opaque
/// renderers front to back, "before transparent" command buffers, transparent renderers back to front, lines,
/// the after-render hooks, then its image passes. World-space canvases draw in the transparent queue of their
/// camera. Lists are reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class RenderPipeline
{
    /// <summary>
    /// The current camera's frustum, rewritten by RenderCamera and read by the culling groups and
    /// Collect.
    /// </summary>
    private readonly Plane[] _planes = new Plane[6];
    private readonly List<DrawItem> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Light> _points = new();
    /// <summary>
    /// Used as a stack by CallHandlers: each call appends its components and removes just those, so
    /// a nested call leaves the outer range alone.
    /// </summary>
    private readonly List<Component> _scratch = new();
    /// <summary>
    /// One instance refilled for each camera and passed to the device with its draws; a value not
    /// reset would carry over from the camera before.
    /// </summary>
    private readonly FrameLighting _lighting = new();
    private readonly WorldCanvasPass _worldCanvases = new();
    private readonly ShadowMap _shadowMap = new();
    private static readonly int s_cameraDepthId = Shader.PropertyToId("_CameraDepthTexture");
    private static readonly int s_cameraDepthParamsId = Shader.PropertyToId("_CameraDepthParams");
    /// <summary>
    /// Numbers draws in the order they are collected, the last tie-break of both sort orders.
    /// Collect restarts it at 0 for each camera.
    /// </summary>
    private int _order;
    private readonly List<ScriptableRenderContext> _contexts = new();
    /// <summary>
    /// How many RenderCamera calls are running; it is also the index of the next free context.
    /// </summary>
    private int _depth;

    /// <summary>The camera being drawn, for blits from image passes and command buffers.</summary>
    public Camera? CurrentCamera { get; private set; }

    /// <summary>Renderers the last frame drew, for tests and statistics.</summary>
    public int LastDrawCount { get; private set; }

    public void RenderFrame(RenderFrame frame, IGraphicsDevice device, RenderModule module)
    {
        foreach (var r in module.Renderers)
        {
            // Cleared once per frame, not per camera: Collect sets it to true, so a renderer
            // counts as visible when at least one camera kept it.
            r.IsVisible = false;
            r.VisibilityKnown = true;
        }
        if (module.ShowColliders)
        {
            Physics.AppendDebugLines(module.Lines);
        }
        if (module.ShowNavMesh)
        {
            NavMesh.AppendDebugLines(module.Lines);
        }
        if (module.ShowDebugLines)
        {
            DrawOverlay(module);
        }
        // The last of the line sources, all of which must run before the first camera, since each
        // camera draws the whole of module.Lines.
        AddTimedLines(module);
        var draws = 0;
        for (var i = 0; i < frame.Cameras.Count; i++)
        {
            var camera = frame.Cameras[i];
            // Hooks of an earlier camera can destroy a later one after the frame's list was
            // filled.
            if (EngineObject.IsAlive(camera))
            {
                draws += RenderCamera(camera, device, module);
            }
        }
        LastDrawCount = draws;
        module.UiMeshes.DropGone();
        // Emptied only after the last camera, because each camera goes through the same queued
        // draws and lines.
        module.QueuedDraws.Clear();
        module.Lines.Clear();
        module.TemporaryPool.Trim(Time.FrameCount);
    }

    private readonly List<IDebugOverlayDrawer> _overlay = new();

    private void DrawOverlay(RenderModule module)
    {
        // Works on a copy, so a drawer may register or remove drawers while it runs without
        // breaking the loop.
        _overlay.Clear();
        _overlay.AddRange(module.OverlayDrawers);
        foreach (var drawer in _overlay)
        {
            // Skips disabled behaviours and destroyed objects; a drawer that is neither a
            // Behaviour nor an EngineObject is called regardless.
            if (drawer is Behaviour { IsActiveAndEnabled: false } || drawer is EngineObject { IsDestroyed: true })
            {
                continue;
            }
            try
            {
                drawer.OnDrawDebugOverlay();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, drawer);
            }
        }
    }

    // Lines with a duration join this frame's lines until their time is up, then go.
    private static void AddTimedLines(RenderModule module)
    {
        var timed = module.TimedLines;
        if (timed.Count == 0)
        {
            return;
        }
        var now = Time.FrameTime;
        // Compacts the list in place and keeps its order. At time 2, lines lasting until 1, 5 and
        // 3 leave the last two in slots 0 and 1, and RemoveRange(2, 1) cuts the tail. A line whose
        // time equals now is dropped.
        var kept = 0;
        for (var i = 0; i < timed.Count; i++)
        {
            if (now < timed[i].Until)
            {
                module.Lines.Add(timed[i].Line);
                timed[kept++] = timed[i];
            }
        }
        timed.RemoveRange(kept, timed.Count - kept);
    }

    /// <summary>Draws one camera; returns the number of draws it made.</summary>
    public int RenderCamera(Camera camera, IGraphicsDevice device, RenderModule module)
    {
        // Put back in the finally block, so that after a nested render, blits of the outer camera
        // see their own camera again.
        var previous = CurrentCamera;
        CurrentCamera = camera;
        // One context per nesting depth: an after-render hook may render another camera.
        if (_depth == _contexts.Count)
        {
            _contexts.Add(new ScriptableRenderContext());
        }
        // The outermost call takes context 0 and a render started from one of its hooks takes
        // context 1, so neither sees the other's executed buffers.
        var context = _contexts[_depth++];
        try
        {
            var view = camera.WorldToCameraMatrix;
            var projection = camera.ProjectionMatrix;
            // Projection times view takes world positions to clip space, so the planes come out in
            // world space, where Collect tests bounds.
            Geometry.CalculateFrustumPlanes(projection * view, _planes);
            foreach (var group in module.CullingGroups)
            {
                group.Evaluate(camera, _planes);
            }
            CallHandlers(camera, before: true);
            context.Camera = camera;
            module.RaiseBeginCameraRendering(context, camera);

            var passes = CollectImagePasses(camera);
            // A destroyed target texture counts as none, and null stands for the screen from here
            // on.
            var finalTarget = EngineObject.Alive(camera.TargetTexture);
            RenderTexture? drawTarget = finalTarget;
            // Image passes need the camera's picture as a texture to read, so the camera draws
            // into a temporary one and RunImagePasses carries the result to the final target.
            if (passes > 0)
            {
                drawTarget = RenderTexture.GetTemporary(camera.PixelWidth, camera.PixelHeight, 24);
            }
            SetUpLighting(camera, module, view, projection);
            Collect(camera, module);
            StableSort(_opaque, OpaqueOrder.Instance);
            StableSort(_transparent, TransparentOrder.Instance);
            // Needs the filled lists, because AnyReceiver looks through them, and must come before
            // the main draws, which read the shadow map from _lighting.
            DrawShadowMap(camera, device, module);
            var depthTexture = DrawDepthTexture(camera, context, device, module, projection * view, projection);

            device.BeginCamera(camera, drawTarget, _lighting);
            if (camera.ClearFlags != CameraClearFlags.Nothing)
            {
                // Depth: only the depth buffer, so this camera draws over what the cameras before it drew.
                device.Clear(true, camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox, camera.BackgroundColor);
            }
            // Counts list items and world-canvas draws, not device calls: a run of five like draws
            // adds 5. Command buffers, lines and the shadow and depth passes are left out.
            var count = 0;
            Replay(camera, CameraEvent.BeforeOpaque, device, module, drawTarget);
            // No increment here: DrawRunAt returns the end of the run it drew, which is where the
            // next run starts.
            for (var i = 0; i < _opaque.Count;)
            {
                i = DrawRunAt(_opaque, i, device);
            }
            count += _opaque.Count;
            Replay(camera, CameraEvent.AfterOpaque, device, module, drawTarget);
            Replay(camera, CameraEvent.BeforeTransparent, device, module, drawTarget);
            // Buffers that BeginCameraRendering handlers executed through the context come after
            // the camera's own BeforeTransparent buffers.
            for (var i = 0; i < context.ExecutedCount; i++)
            {
                ReplayBuffer(context.ExecutedAt(i), camera, device, module, drawTarget);
            }
            for (var i = 0; i < _transparent.Count;)
            {
                // A world canvas is a single entry sorted among the transparent draws, but drawing
                // it can add several draws to the count.
                if (_transparent[i].Canvas is { } canvas)
                {
                    count += _worldCanvases.Draw(canvas, camera, _transparent[i].Shader, device, _lighting, module);
                    i++;
                    continue;
                }
                var end = DrawRunAt(_transparent, i, device);
                count += end - i;
                i = end;
            }
            Replay(camera, CameraEvent.AfterTransparent, device, module, drawTarget);
            // Not cleared here, since the cameras that follow draw the same lines.
            if (module.Lines.Count > 0)
            {
                device.DrawLines(module.Lines, _lighting);
            }
            DrawRenderObjects(camera, device, module);
            Replay(camera, CameraEvent.AfterEverything, device, module, drawTarget);
            // Emptied before the after-render hooks, which may render other cameras through this pipeline.
            _opaque.Clear();
            _transparent.Clear();
            device.EndCamera(camera);
            // The map was made for this camera's view, so it must not stay in the shared lighting.
            _lighting.ShadowMap = null;
            if (depthTexture is not null)
            {
                // Cameras drawn later without a depth texture read "far away" everywhere.
                module.Globals.Values.SetTexture(s_cameraDepthId, null);
                RenderTexture.ReleaseTemporary(depthTexture);
            }
            CallHandlers(camera, before: false);

            if (passes > 0)
            {
                RunImagePasses(camera, drawTarget!, finalTarget);
            }
            return count;
        }
        finally
        {
            // Runs on an exception too; otherwise the nesting depth would stay raised and the
            // executed buffers would still be in the context at its next use.
            context.Reset();
            _depth--;
            CurrentCamera = previous;
        }
    }

    /// <summary>Draws the run of like draws that starts at <paramref name="at"/>, through the device as one; returns where it ends.</summary>
    private int DrawRunAt(List<DrawItem> items, int at, IGraphicsDevice device)
    {
        // The end is exclusive: a run from 3 to 4 is one item and takes the plain Draw call.
        var end = DrawRuns.RunEnd(items, at);
        if (end - at == 1)
        {
            device.Draw(items[at], _lighting);
        }
        else
        {
            device.DrawRun(items, at, end, _lighting);
        }
        return end;
    }

    private readonly List<IRenderObjectHandler> _renderObjects = new();

    /// <summary>The main light's casters into its shadow map, when some draw of this camera receives shadows.</summary>
    private void DrawShadowMap(Camera camera, IGraphicsDevice device, RenderModule module)
    {
        // Cleared first, so that each early return below leaves this camera without shadows.
        _lighting.ShadowMap = null;
        // With no casting light or no receiving draw, the map would never be read, so the whole
        // depth pass is spared.
        if (ShadowMap.CastingLight(camera, module) is not { } light || !AnyReceiver())
        {
            return;
        }
        if (!_shadowMap.Prepare(camera, light, module))
        {
            return;
        }
        device.DrawDepth(_shadowMap.Texture!, _shadowMap.ViewProjection, _shadowMap.Casters, _lighting, casters: true);
        _lighting.ShadowMap = _shadowMap.Texture;
        _lighting.ShadowMatrix = _shadowMap.Sampling;
        // Soft edges need both the light and the world's quality setting to ask for them;
        // otherwise the edges are hard.
        var soft = light.Shadows == LightShadows.Soft && module.Shadows == ShadowQuality.All;
        // x is the width of one texel in texture coordinates, 1/1024 for a map 1024 wide; y is the
        // light's bias scaled by DepthPerUnit; z is the strength held to 0..1; w is 1 for soft
        // shadows and 0 for hard.
        _lighting.ShadowParams = new Vector4(1f / _shadowMap.Texture!.Width, light.ShadowBias * _shadowMap.DepthPerUnit,
            Math.Clamp(light.ShadowStrength, 0f, 1f), soft ? 1f : 0f);
        _shadowMap.Casters.Clear();
    }

    /// <summary>
    /// Only draws that come with a renderer count; one without a renderer does not bring about a
    /// shadow map.
    /// </summary>
    private bool AnyReceiver()
    {
        foreach (var item in _opaque)
        {
            if (item.Renderer is { ReceiveShadows: true })
            {
                return true;
            }
        }
        foreach (var item in _transparent)
        {
            if (item.Renderer is { ReceiveShadows: true })
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The camera's opaque draws' depth into a texture its shaders read as "_CameraDepthTexture", with
    /// "_CameraDepthParams" to turn it back into distances; null when the camera renders no depth texture.
    /// </summary>
    private RenderTexture? DrawDepthTexture(Camera camera, ScriptableRenderContext context, IGraphicsDevice device, RenderModule module, Matrix4x4 viewProjection, Matrix4x4 projection)
    {
        if ((camera.DepthTextureMode & DepthTextureMode.Depth) == 0)
        {
            return null;
        }
        // Set even when the pass below is skipped. With m22 = -2 and m23 = -3 in a perspective
        // view, depth 0 gives -3 / (-1 - 2) = 1 and depth 1 gives -3 / (1 - 2) = 3.
        module.Globals.Values.SetVector(s_cameraDepthParamsId, DepthParams(projection, camera.Orthographic));
        // A shader reads the texture only through a declared property: a view without such a draw (a mirror's) skips the pass.
        if (!MayReadDepth(camera, context))
        {
            return null;
        }
        var texture = RenderTexture.GetTemporary(camera.PixelWidth, camera.PixelHeight, 24, RenderTextureFormat.Depth);
        // Only opaque draws are written, so transparent surfaces leave no trace in the depth that
        // shaders read.
        device.DrawDepth(texture, viewProjection, _opaque, _lighting, casters: false);
        // Published as a global value for the draws that follow; RenderCamera sets it back to null
        // before it releases the texture.
        module.Globals.Values.SetTexture(s_cameraDepthId, texture);
        return texture;
    }

    /// <summary>Whether a draw of this camera declares the depth texture, or a command buffer or world canvas may read it.</summary>
    private bool MayReadDepth(Camera camera, ScriptableRenderContext context)
    {
        // The commands in a buffer are not inspected: a buffer at any of these events is enough to
        // make the pass run.
        if (context.ExecutedCount > 0 || camera.BuffersAt(CameraEvent.BeforeOpaque) is not null || camera.BuffersAt(CameraEvent.AfterOpaque) is not null
            || camera.BuffersAt(CameraEvent.BeforeTransparent) is not null || camera.BuffersAt(CameraEvent.AfterTransparent) is not null
            || camera.BuffersAt(CameraEvent.AfterEverything) is not null)
        {
            return true;
        }
        return DeclaresDepth(_opaque) || DeclaresDepth(_transparent);
    }

    private static bool DeclaresDepth(List<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var shader = items[i].Shader;
            // What a canvas or an item without a shader will read cannot be told from here, so the
            // answer is yes; a needless pass costs time, a missing one gives wrong depth.
            if (shader is null || items[i].Canvas is not null)
            {
                return true;
            }
            var properties = shader.Properties;
            for (var p = 0; p < properties.Count; p++)
            {
                if (properties[p].Id == s_cameraDepthId)
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// What turns a depth-texture value d (0 near to 1 far) into the distance in front of the camera, with
    /// z = 2d - 1: perspective, distance = y / (z + x); orthographic (w = 1), distance = (y - z) / x.
    /// </summary>
    internal static Vector4 DepthParams(Matrix4x4 projection, bool orthographic) =>
        new(projection.m22, projection.m23, 0f, orthographic ? 1f : 0f);

    // Each handler's lines are drawn into this camera alone, then dropped.
    private void DrawRenderObjects(Camera camera, IGraphicsDevice device, RenderModule module)
    {
        if (module.RenderObjects.Count == 0)
        {
            return;
        }
        // A copy, so handlers may be added or removed while they are being called.
        _renderObjects.Clear();
        _renderObjects.AddRange(module.RenderObjects);
        // ImmediateLines is filled only while this flag is on. The finally block turns it off, so
        // lines cannot be added outside the handlers.
        module.InRenderObjects = true;
        try
        {
            foreach (var handler in _renderObjects)
            {
                if (handler is Behaviour { IsActiveAndEnabled: false } || handler is EngineObject { IsDestroyed: true })
                {
                    continue;
                }
                try
                {
                    handler.OnRenderObject(camera);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, handler);
                }
            }
        }
        finally
        {
            module.InRenderObjects = false;
        }
        // Drawn once for all handlers together and emptied at once, so the next camera starts with
        // no immediate lines.
        if (module.ImmediateLines.Count > 0)
        {
            device.DrawLines(module.ImmediateLines, _lighting);
            module.ImmediateLines.Clear();
        }
    }

    private void SetUpLighting(Camera camera, RenderModule module, Matrix4x4 view, Matrix4x4 projection)
    {
        var l = _lighting;
        l.NewPose();
        l.View = view;
        l.Projection = projection;
        l.CameraPosition = camera.Transform.Position;
        l.TargetWidth = camera.PixelWidth;
        l.TargetHeight = camera.PixelHeight;
        l.Ambient = module.Ambient;
        l.Fog = module.Fog.Enabled;
        l.FogMode = module.Fog.Mode;
        l.FogColor = module.Fog.Color;
        l.FogStart = module.Fog.Start;
        l.FogEnd = module.Fog.End;
        l.FogDensity = module.Fog.Density;
        // The lighting object is reused, so the counts must go back to none before the lights are
        // gone through.
        l.HasDirectional = false;
        l.PointCount = 0;
        _points.Clear();
        foreach (var light in module.Lights)
        {
            // A light on a layer the camera does not see does not light its view.
            if (!light.IsActiveAndEnabled || (camera.CullingMask & (1 << light.GameObject.Layer)) == 0 || (light.CullingMask & camera.CullingMask) == 0)
            {
                continue;
            }
            if (light.Type == LightType.Directional)
            {
                // The first directional light that passes the test above wins, in the order of
                // module.Lights; later ones add nothing.
                if (!l.HasDirectional)
                {
                    l.HasDirectional = true;
                    l.DirectionalDirection = light.Transform.Forward;
                    l.DirectionalColor = light.Color * light.Intensity;
                }
            }
            else
            {
                // Every type other than directional is treated as a point light from here on.
                _points.Add(light);
            }
        }
        // The nearest point lights to the camera, so the lights around the player count.
        var eye = l.CameraPosition;
        // A selection sort that stops once the slots are full. With room for two and squared
        // distances 9, 4, 1 and 16, the first round swaps 1 to the front and the second settles 4;
        // the rest stay unsorted and unused.
        for (var i = 0; i < _points.Count && l.PointCount < FrameLighting.MaxPointLights; i++)
        {
            var best = i;
            for (var j = i + 1; j < _points.Count; j++)
            {
                // Squared distances compare the same way as distances and need no square root.
                if ((_points[j].Transform.Position - eye).SqrMagnitude < (_points[best].Transform.Position - eye).SqrMagnitude)
                {
                    best = j;
                }
            }
            (_points[i], _points[best]) = (_points[best], _points[i]);
            var p = _points[i];
            l.PointPositions[l.PointCount] = p.Transform.Position;
            l.PointColors[l.PointCount] = p.Color * p.Intensity;
            l.PointRanges[l.PointCount] = p.Range;
            l.PointCount++;
        }
    }

    private void Collect(Camera camera, RenderModule module)
    {
        _order = 0;
        var eye = camera.Transform.Position;
        var mask = camera.CullingMask;
        foreach (var renderer in module.Renderers)
        {
            // Each layer is one bit of the mask: layer 3 is 1 << 3 = 8. Renderers set to
            // ShadowsOnly are left out of the camera's picture.
            if (!renderer.IsActiveAndEnabled || (mask & (1 << renderer.GameObject.Layer)) == 0 || renderer.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }
            var mesh = renderer.MeshToDraw;
            if (mesh == null)
            {
                continue;
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            var bounds = Geometry.TransformBounds(mesh.Bounds, matrix);
            if (!Geometry.TestPlanesAABB(_planes, bounds))
            {
                continue;
            }
            // Set before the materials are looked at, so a renderer inside the frustum counts as
            // visible even if no submesh has a material.
            renderer.IsVisible = true;
            // Measured to the centre of the world bounds and left squared, since it only serves to
            // compare draws. All submeshes share it.
            var distance = (bounds.center - eye).SqrMagnitude;
            // A mesh that reports no submeshes is still tried once, as submesh 0.
            var subs = Math.Max(1, mesh.SubMeshCount);
            for (var s = 0; s < subs; s++)
            {
                var material = renderer.MaterialFor(s);
                // Leaves out this submesh alone; the others still draw.
                if (material == null)
                {
                    continue;
                }
                // Pass -1 asks Add for all the passes of the shader.
                var item = new DrawItem
                {
                    Mesh = mesh, SubMesh = s, Material = material, Matrix = matrix, Block = renderer.Block,
                    Renderer = renderer, Distance = distance, Pass = -1,
                };
                Add(camera, module, ref item);
            }
        }
        foreach (var (queued, only, layer) in module.QueuedDraws)
        {
            // Named a camera or not, the camera's culling mask decides.
            if ((only != null && !ReferenceEquals(only, camera)) || (mask & (1 << layer)) == 0)
            {
                continue;
            }
            // A copy, because Add fills in the shader, queue and order for this camera while the
            // queued entry must stay as it was for the next.
            var item = queued;
            // Instanced batches skip the frustum test, as one matrix and one mesh's bounds do not
            // tell where the instances are.
            if (item.Instances is null)
            {
                var bounds = Geometry.TransformBounds(item.Mesh.Bounds, item.Matrix);
                if (!Geometry.TestPlanesAABB(_planes, bounds))
                {
                    continue;
                }
                item.Distance = (bounds.center - eye).SqrMagnitude;
            }
            Add(camera, module, ref item);
        }
        // Continues the same order counter, so on a full tie a canvas comes after the renderers
        // and queued draws.
        _worldCanvases.Collect(camera, module, _transparent, ref _order);
    }

    /// <summary>Resolves shader, queue and variant (with the camera's replacement shader) and files the draw as opaque or transparent.</summary>
    private void Add(Camera camera, RenderModule module, ref DrawItem item)
    {
        var shader = item.Material.ResolvedShader;
        if (shader == null)
        {
            return;
        }
        if (camera.ReplacementShader is { } replacement && EngineObject.IsAlive(replacement))
        {
            // With a tag set, only shaders whose value for it equals the replacement's are drawn,
            // and the others vanish from this camera. With an empty tag the replacement takes over
            // every draw.
            if (camera.ReplacementTag.Length > 0 && shader.GetTag(camera.ReplacementTag) != replacement.GetTag(camera.ReplacementTag))
            {
                return;
            }
            shader = replacement;
        }
        // With a ceiling of 200, a shader whose MaximumLod is 300 is not drawn at all. The default
        // ceiling, int.MaxValue, lets all through.
        if (shader.MaximumLod > module.GlobalMaximumLod)
        {
            return;
        }
        item.Shader = shader;
        // A negative queue on the material means it has none of its own; the shader's then counts,
        // which is the replacement's if one is in use.
        item.Queue = item.Material.RenderQueue >= 0 ? item.Material.RenderQueue : shader.RenderQueue;
        item.Keywords = item.Material.VariantKeywords(shader, module.Globals);
        // Taken once per draw, so the passes of one draw share it and compare as equal; their
        // order then rests on StableSort.
        item.Order = _order++;
        if (item.Instances is not null && item.Queue < 2500)
        {
            // A batch has no one distance: it follows the single draws of its queue, which keep front-to-back order.
            item.Distance = float.MaxValue;
        }
        var passCount = Math.Max(1, shader.PassCount);
        if (item.Pass >= 0 || passCount == 1)
        {
            // Brings the pass into range: -1 with a single pass becomes 0, and 5 with two passes
            // becomes 1.
            item.Pass = Math.Max(0, Math.Min(item.Pass, passCount - 1));
            (item.Queue >= 2500 ? _transparent : _opaque).Add(item);
            return;
        }
        // One item per pass: a shader with three passes gives items for passes 0, 1 and 2, alike
        // in all else.
        for (var p = 0; p < passCount; p++)
        {
            var each = item;
            each.Pass = p;
            (item.Queue >= 2500 ? _transparent : _opaque).Add(each);
        }
    }

    private void Replay(Camera camera, CameraEvent evt, IGraphicsDevice device, RenderModule module, RenderTexture? cameraTarget)
    {
        var buffers = camera.BuffersAt(evt);
        if (buffers is null)
        {
            return;
        }
        foreach (var buffer in buffers)
        {
            ReplayBuffer(buffer, camera, device, module, cameraTarget);
        }
    }

    private void ReplayBuffer(CommandBuffer buffer, Camera camera, IGraphicsDevice device, RenderModule module, RenderTexture? cameraTarget)
    {
        var commands = buffer.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            Execute(commands[i], camera, device, module, cameraTarget);
        }
        // Ends whatever target a command of this buffer had set, so it does not carry over to the
        // draws that follow.
        device.SetTarget(null);
    }

    private void Execute(in CommandBuffer.Command c, Camera camera, IGraphicsDevice device, RenderModule module, RenderTexture? cameraTarget)
    {
        switch (c.Kind)
        {
            // A draw whose mesh, material or renderer is missing matches no case, so the command
            // does nothing.
            case CommandBuffer.Kind.DrawMesh when c.Mesh != null && c.Material != null:
            case CommandBuffer.Kind.DrawMeshInstanced when c.Mesh != null && c.Material != null:
            case CommandBuffer.Kind.DrawRenderer when c.Renderer != null && c.Material != null:
            {
                // A renderer's mesh and matrix are read at replay, so the draw follows it if it
                // moved after the command was recorded.
                var mesh = c.Kind == CommandBuffer.Kind.DrawRenderer ? c.Renderer!.MeshToDraw : c.Mesh;
                if (mesh == null)
                {
                    return;
                }
                // The camera's replacement shader and the level-of-detail ceiling, which Add
                // applies, play no part in command buffers.
                var shader = c.Material!.ResolvedShader;
                if (shader == null)
                {
                    return;
                }
                // Unlike in Add, a negative pass means pass 0, not all passes. The instance count
                // is capped at Graphics.MaxInstances and is 0 for draws that are not instanced.
                var item = new DrawItem
                {
                    Mesh = mesh, SubMesh = c.SubMesh, Material = c.Material, Shader = shader,
                    Pass = Math.Clamp(c.Pass < 0 ? 0 : c.Pass, 0, Math.Max(0, shader.PassCount - 1)),
                    Keywords = c.Material.VariantKeywords(shader, module.Globals),
                    Matrix = c.Kind == CommandBuffer.Kind.DrawRenderer ? c.Renderer!.Transform.LocalToWorldMatrix : c.Matrix,
                    Block = c.Block, Renderer = c.Renderer, Queue = c.Material.EffectiveRenderQueue,
                    Instances = c.Matrices, InstanceCount = c.Kind == CommandBuffer.Kind.DrawMeshInstanced ? Math.Min(c.Count, Graphics.MaxInstances) : 0,
                };
                device.Draw(item, _lighting);
                return;
            }
            case CommandBuffer.Kind.Blit:
                // Without a target of its own the blit goes to what the camera draws into, which
                // is the temporary texture when there are image passes.
                device.Blit(c.Source, c.Target ?? cameraTarget, c.Material, c.Pass);
                return;
            case CommandBuffer.Kind.SetRenderTarget:
                device.SetTarget(c.Target);
                return;
            case CommandBuffer.Kind.ClearRenderTarget:
                device.Clear(c.ClearDepth, c.ClearColor, c.Color);
                return;
            case CommandBuffer.Kind.SetGlobalFloat:
            case CommandBuffer.Kind.SetGlobalVector:
                // Nothing restores the earlier value afterwards, so it also holds for the cameras
                // that come later.
                module.Globals.Values.SetVector(c.PropertyId, c.Value);
                return;
            case CommandBuffer.Kind.SetGlobalTexture:
                module.Globals.Values.SetTexture(c.PropertyId, c.Source);
                return;
        }
    }

    private void CallHandlers(Camera camera, bool before)
    {
        // Remembers where this call's range begins. If an outer call holds slots 0 to 3, a nested
        // one starts at 4. Copying also lets a hook add or remove components during the loop.
        var start = _scratch.Count;
        _scratch.AddRange(camera.GameObject.ComponentList);
        var end = _scratch.Count;
        for (var i = start; i < end; i++)
        {
            // Checked just before each call, so a hook can switch off one that comes after it.
            // Components that are not behaviours have no enabled state and are called.
            if (_scratch[i] is ICameraRenderHandler h && _scratch[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                try
                {
                    if (before)
                    {
                        h.OnBeforeCameraRender(camera);
                    }
                    else
                    {
                        h.OnAfterCameraRender(camera);
                    }
                }
                catch (Exception e)
                {
                    // One failing hook is logged and the others still run, so the range below is
                    // removed in any case.
                    EngineLog.LogException(e, _scratch[i]);
                }
            }
        }
        _scratch.RemoveRange(start, end - start);
    }

    /// <summary>
    /// Counted before drawing, since the camera has to know by then whether to draw into a
    /// temporary texture.
    /// </summary>
    private static int CollectImagePasses(Camera camera)
    {
        var count = 0;
        foreach (var c in camera.GameObject.ComponentList)
        {
            if (c is ICameraImagePass && c is not Behaviour { IsActiveAndEnabled: false })
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Each pass reads the last one's output; the last writes the camera's own target (or the screen).</summary>
    private void RunImagePasses(Camera camera, RenderTexture drawn, RenderTexture? finalTarget)
    {
        var passes = new List<ICameraImagePass>();
        foreach (var c in camera.GameObject.ComponentList)
        {
            if (c is ICameraImagePass p && c is not Behaviour { IsActiveAndEnabled: false })
            {
                passes.Add(p);
            }
        }
        var source = drawn;
        for (var i = 0; i < passes.Count; i++)
        {
            var last = i == passes.Count - 1;
            // Two passes with a target go drawn, temporary, target. Without one, the last pass
            // also writes a temporary, which is blitted to the screen below. These textures ask
            // for no depth buffer.
            var destination = last && finalTarget != null ? finalTarget : RenderTexture.GetTemporary(drawn.Width, drawn.Height, 0);
            try
            {
                passes[i].OnCameraImage(source, destination);
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, passes[i]);
            }
            // An intermediate texture goes back to the pool once the pass that read it is done;
            // the camera's own picture is released at the end.
            if (!ReferenceEquals(source, drawn))
            {
                RenderTexture.ReleaseTemporary(source);
            }
            source = destination;
        }
        if (finalTarget == null)
        {
            // The screen gets the last pass's result.
            RenderModule.Current.Device?.Blit(source, null, null, -1);
            RenderTexture.ReleaseTemporary(source);
        }
        RenderTexture.ReleaseTemporary(drawn);
    }

    private readonly List<DrawItem> _sortBuffer = new();

    /// <summary>A bottom-up merge sort into a reused buffer: stable, and unlike List.Sort it makes no comparison delegate.</summary>
    private void StableSort(List<DrawItem> items, IComparer<DrawItem> order)
    {
        var n = items.Count;
        if (n < 2)
        {
            return;
        }
        var buffer = _sortBuffer;
        buffer.Clear();
        // Brought up to n entries first, because the merge writes by index and a list cannot be
        // assigned past its count.
        for (var i = 0; i < n; i++)
        {
            buffer.Add(default);
        }
        var from = items;
        var to = buffer;
        // Merges sorted runs of 1, 2, 4 and so on, swapping the two lists after each round. Five
        // items take three rounds, so the result ends up in the buffer and is copied back below.
        for (var width = 1; width < n; width *= 2)
        {
            for (var lo = 0; lo < n; lo += 2 * width)
            {
                // The limits cut off the last, shorter runs: with five items and width 2, the run
                // at 4 has mid and hi at 5, so its right half is empty and it is copied as it is.
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int a = lo, b = mid, k = lo;
                while (a < mid && b < hi)
                {
                    // The right item goes first only when strictly smaller. On a tie the left one
                    // wins, which keeps equal items, such as the passes of one draw, in their
                    // order.
                    to[k++] = order.Compare(from[b], from[a]) < 0 ? from[b++] : from[a++];
                }
                while (a < mid)
                {
                    to[k++] = from[a++];
                }
                while (b < hi)
                {
                    to[k++] = from[b++];
                }
            }
            (from, to) = (to, from);
        }
        if (!ReferenceEquals(from, items))
        {
            for (var i = 0; i < n; i++)
            {
                items[i] = from[i];
            }
        }
    }

    /// <summary>
    /// Lower queues come first whatever the distance, then nearer draws, so that farther surfaces
    /// can fail the depth test, then the order of collection.
    /// </summary>
    private sealed class OpaqueOrder : IComparer<DrawItem>
    {
        public static readonly OpaqueOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue)
            {
                return a.Queue.CompareTo(b.Queue);
            }
            var d = a.Distance.CompareTo(b.Distance);
            return d != 0 ? d : a.Order.CompareTo(b.Order);
        }
    }

    /// <summary>
    /// Lower queues come first, then farther draws, since blending needs what lies behind to be
    /// drawn already. The sorting order decides only between equal distances, and the order of
    /// collection comes last.
    /// </summary>
    private sealed class TransparentOrder : IComparer<DrawItem>
    {
        public static readonly TransparentOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            if (a.Queue != b.Queue)
            {
                return a.Queue.CompareTo(b.Queue);
            }
            // The operands are swapped compared with OpaqueOrder, which puts the greater distance
            // first.
            var d = b.Distance.CompareTo(a.Distance);
            if (d != 0)
            {
                return d;
            }
            // Draws without a renderer, such as world canvases, count as sorting order 0, so a
            // renderer with a negative one goes before them at the same distance.
            var sa = a.Renderer?.SortingOrder ?? 0;
            var sb = b.Renderer?.SortingOrder ?? 0;
            return sa != sb ? sa.CompareTo(sb) : a.Order.CompareTo(b.Order);
        }
    }
}
