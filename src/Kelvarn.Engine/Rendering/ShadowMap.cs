namespace Kelvarn.Engine;

/// <summary>
/// The main light's shadow for one camera's view: a depth image seen along the light, fitted around the part of
/// the view within the shadow distance, with the shadow casters in it. The fit is a sphere snapped to whole texels,
/// so the shadow's edges hold still while the camera turns and moves.
/// </summary>
internal sealed class ShadowMap
{
    /// <summary>How far toward the light beyond the fitted sphere a caster still casts into it.</summary>
    public const float CasterReach = 40f;

    private readonly Plane[] _planes = new Plane[6];
    private readonly Vector3[] _corners = new Vector3[8];

    /// <summary>The casters of the last <see cref="Prepare"/>, one per opaque sub-mesh.</summary>
    public List<DrawItem> Casters { get; } = new();

    /// <summary>The depth image; made at the first shadow and again when the map size changes.</summary>
    public RenderTexture? Texture { get; private set; }

    /// <summary>World to the light's clip space.</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>World to the map's texture coordinates (x, y) and depth (z), each 0 to 1.</summary>
    public Matrix4x4 Sampling { get; private set; }

    /// <summary>Depth units of one world unit along the light.</summary>
    public float DepthPerUnit { get; private set; }

    /// <summary>The first enabled directional light with shadows the camera sees, when the quality setting draws shadows.</summary>
    public static Light? CastingLight(Camera camera, RenderModule module)
    {
        if (module.Shadows == ShadowQuality.Disable)
        {
            return null;
        }
        foreach (var light in module.Lights)
        {
            if (light.Type == LightType.Directional && light.Shadows != LightShadows.None && light.IsActiveAndEnabled
                && (camera.CullingMask & (1 << light.GameObject.Layer)) != 0 && (light.CullingMask & camera.CullingMask) != 0)
            {
                return light;
            }
        }
        return null;
    }

    /// <summary>Fits the map to the camera's view and collects the casters; false when nothing casts into it.</summary>
    public bool Prepare(Camera camera, Light light, RenderModule module)
    {
        Casters.Clear();
        var size = module.ShadowMapSize;
        if (Texture is null || Texture.IsDestroyed || Texture.Width != size)
        {
            if (Texture is not null)
            {
                EngineObject.DestroyImmediate(Texture);
            }
            Texture = new RenderTexture(size, size, 24, RenderTextureFormat.Depth) { Name = "ShadowMap", FilterMode = FilterMode.Point };
        }

        FitView(camera, module.ShadowDistance, out var center, out var radius);
        var rotation = light.Transform.Rotation;
        var toWorld = Matrix4x4.TRS(Vector3.Zero, rotation, Vector3.One);
        var toLight = toWorld.Inverse;
        var texel = 2f * radius / size;
        var c = toLight.MultiplyPoint3x4(center);
        c = new Vector3(MathF.Floor(c.x / texel) * texel, MathF.Floor(c.y / texel) * texel, c.z);
        center = toWorld.MultiplyPoint3x4(c);

        var forward = rotation * Vector3.Forward;
        var eye = center - forward * (radius + CasterReach);
        var view = Matrix4x4.TRS(eye, rotation, Vector3.One).Inverse;
        view.m20 = -view.m20;
        view.m21 = -view.m21;
        view.m22 = -view.m22;
        view.m23 = -view.m23;
        var depth = 2f * radius + CasterReach;
        var projection = Matrix4x4.Ortho(-radius, radius, -radius, radius, 0f, depth);
        ViewProjection = projection * view;
        var bias = Matrix4x4.Identity;
        bias.m00 = bias.m11 = bias.m22 = 0.5f;
        bias.m03 = bias.m13 = bias.m23 = 0.5f;
        Sampling = bias * ViewProjection;
        DepthPerUnit = 1f / depth;

        Geometry.CalculateFrustumPlanes(ViewProjection, _planes);
        var mask = camera.CullingMask & light.CullingMask;
        foreach (var renderer in module.Renderers)
        {
            if (renderer.ShadowCastingMode == ShadowCastingMode.Off || !renderer.IsActiveAndEnabled || (mask & (1 << renderer.GameObject.Layer)) == 0)
            {
                continue;
            }
            var mesh = renderer.MeshToDraw;
            if (mesh == null)
            {
                continue;
            }
            var matrix = renderer.Transform.LocalToWorldMatrix;
            if (!Geometry.TestPlanesAABB(_planes, Geometry.TransformBounds(mesh.Bounds, matrix)))
            {
                continue;
            }
            var subs = Math.Max(1, mesh.SubMeshCount);
            for (var s = 0; s < subs; s++)
            {
                var material = renderer.MaterialFor(s);
                var shader = material == null ? null : material.ResolvedShader;
                // Transparent surfaces let the light through.
                if (shader == null || material!.EffectiveRenderQueue >= 2500)
                {
                    continue;
                }
                Casters.Add(new DrawItem
                {
                    Mesh = mesh, SubMesh = s, Material = material, Shader = shader, Keywords = string.Empty, Matrix = matrix,
                    Renderer = renderer, Queue = material.EffectiveRenderQueue,
                });
            }
        }
        return Casters.Count > 0;
    }

    /// <summary>The sphere around the camera's view from its near plane out to the shadow distance.</summary>
    private void FitView(Camera camera, float shadowDistance, out Vector3 center, out float radius)
    {
        var t = camera.Transform;
        Vector3 position = t.Position, forward = t.Forward, right = t.Right, up = t.Up;
        var near = Math.Max(0.01f, camera.NearClipPlane);
        var far = Math.Max(near + 0.01f, Math.Min(camera.FarClipPlane, shadowDistance));
        for (var i = 0; i < 2; i++)
        {
            var d = i == 0 ? near : far;
            var halfHeight = camera.Orthographic ? camera.OrthographicSize : d * MathF.Tan(camera.FieldOfView * EngineMath.Deg2Rad * 0.5f);
            var halfWidth = halfHeight * camera.Aspect;
            var middle = position + forward * d;
            _corners[i * 4] = middle - right * halfWidth - up * halfHeight;
            _corners[i * 4 + 1] = middle + right * halfWidth - up * halfHeight;
            _corners[i * 4 + 2] = middle - right * halfWidth + up * halfHeight;
            _corners[i * 4 + 3] = middle + right * halfWidth + up * halfHeight;
        }
        center = Vector3.Zero;
        foreach (var corner in _corners)
        {
            center += corner;
        }
        center /= 8f;
        radius = 0f;
        foreach (var corner in _corners)
        {
            radius = Math.Max(radius, (corner - center).Magnitude);
        }
        // Whole units, so the texel size and with it the snapping stay the same from frame to frame.
        radius = MathF.Ceiling(radius);
    }
}
