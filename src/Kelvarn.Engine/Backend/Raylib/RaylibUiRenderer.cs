using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>Draws the screen-space canvases in sort order: each graphic's mesh through rlgl, clipped by the rectangle masks above it.</summary>
internal sealed class RaylibUiRenderer
{
    private readonly GpuTextureCache _textures;
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];

    private readonly Dictionary<Graphic, (Mesh Mesh, int Version, bool FlipV)> _meshes = new();
    private readonly List<Graphic> _gone = new();
    private readonly FrameLighting _screen = new();
    private RaylibGraphicsDevice? _device;
    private Material? _uiMaterial;

    public RaylibUiRenderer(GpuTextureCache textures) => _textures = textures;

    /// <summary>The device that draws graphics as meshes; until set, vertices go through the immediate batch.</summary>
    public void UseDevice(RaylibGraphicsDevice device) => _device = device;

    public void Draw(IReadOnlyList<Canvas> canvases)
    {
        var screenHeight = RL.Raylib.GetScreenHeight();
        _screen.View = Matrix4x4.Identity;
        _screen.Projection = Matrix4x4.Ortho(0f, RL.Raylib.GetScreenWidth(), 0f, screenHeight, -10000f, 10000f);
        RL.Rlgl.DisableBackfaceCulling();
        try
        {
            foreach (var canvas in canvases)
            {
                _graphics.Clear();
                UiTraversal.CollectGraphics(canvas, _graphics);
                // World-space canvases are projected through their camera; screen-space ones are in pixels already.
                var eye = canvas.IsWorldSpace ? EngineObject.Alive(canvas.EventCamera) : null;
                if (canvas.IsWorldSpace && eye == null)
                {
                    continue;
                }
                foreach (var g in _graphics)
                {
                    try
                    {
                        DrawGraphic(g, screenHeight, eye);
                    }
                    catch (Exception e)
                    {
                        EngineLog.LogException(e, g);
                    }
                }
            }
        }
        finally
        {
            RL.Raylib.EndScissorMode();
            RL.Rlgl.EnableBackfaceCulling();
        }
        DropGoneMeshes();
    }

    /// <summary>Draws a graphic's mesh in one draw with the UI shader, uploading it again only when it was rebuilt.</summary>
    private bool DrawAsMesh(Graphic g, VertexHelper source, Matrix4x4 matrix, Texture texture, bool flipV)
    {
        if (_device is null)
        {
            return false;
        }
        var shader = RenderModule.Current.Builtins.Find(BuiltinShaders.Ui);
        if (shader is null)
        {
            return false;
        }
        if (!_meshes.TryGetValue(g, out var entry) || entry.Version != g.MeshVersion || entry.FlipV != flipV || entry.Mesh.VertexCount != source.CurrentVertCount)
        {
            var mesh = entry.Mesh ?? new Mesh("ui " + g.Name);
            mesh.MarkDynamic();
            var verts = source.Vertices;
            var positions = new Vector3[verts.Count];
            var colors = new Color32[verts.Count];
            var uvs = new Vector2[verts.Count];
            for (var i = 0; i < verts.Count; i++)
            {
                positions[i] = verts[i].Position;
                colors[i] = verts[i].Color;
                uvs[i] = new Vector2(verts[i].Uv0.x, flipV ? 1f - verts[i].Uv0.y : verts[i].Uv0.y);
            }
            mesh.Vertices = positions;
            mesh.Colors = colors;
            mesh.Uv = uvs;
            mesh.SetIndices(source.Indices.ToArray());
            mesh.RecalculateBounds();
            mesh.UploadMeshData();
            entry = (mesh, g.MeshVersion, flipV);
            _meshes[g] = entry;
        }
        _uiMaterial ??= new Material(shader) { Name = "ui" };
        // The UI shader takes the vertex UVs as they are: they are flipped above where the image needs it.
        _uiMaterial.SetTexture("_MainTex", texture);
        RL.Rlgl.DrawRenderBatchActive();
        var item = new DrawItem { Mesh = entry.Mesh, Material = _uiMaterial, Shader = shader, Keywords = string.Empty, Matrix = matrix };
        _device.Draw(item, _screen);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.DisableDepthTest();
        return true;
    }

    private void DropGoneMeshes()
    {
        foreach (var (g, entry) in _meshes)
        {
            if (g.IsDestroyed)
            {
                EngineObject.DestroyImmediate(entry.Mesh);
                _gone.Add(g);
            }
        }
        foreach (var g in _gone)
        {
            _meshes.Remove(g);
        }
        _gone.Clear();
    }

    private void DrawGraphic(Graphic g, int screenHeight, Camera? eye)
    {
        var mesh = g.GetMesh();
        if (mesh.CurrentIndexCount == 0)
        {
            return;
        }
        if (eye != null)
        {
            // Masks clip in screen rectangles, which a world-space canvas does not have.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.EndScissorMode();
        }
        else if (!ApplyClip(g, screenHeight))
        {
            return;
        }
        var matrix = g.RectTransform.UpdatedLocalToWorld();
        if (eye != null)
        {
            matrix = ScreenFromWorld(eye) * matrix;
        }
        if (g is Text text && text.EffectiveFont.IsBuiltin && eye == null)
        {
            DrawBuiltinText(text, matrix, screenHeight);
            return;
        }
        var texture = EngineObject.Alive(g.MainTexture) ?? Texture2D.WhiteTexture;
        var id = _textures.Upload(texture);
        // Images are uploaded top row first; render textures are drawn bottom row first.
        var flipV = texture is not RenderTexture;
        if (eye == null && DrawAsMesh(g, mesh, matrix, texture, flipV))
        {
            return;
        }
        var vertices = mesh.Vertices;
        var indices = mesh.Indices;
        const int chunk = 3 * 1024;
        for (var start = 0; start < indices.Count; start += chunk)
        {
            var end = Math.Min(indices.Count, start + chunk);
            RL.Rlgl.CheckRenderBatchLimit(end - start);
            // Begin first: a new triangle draw call starts with the default texture.
            RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
            RL.Rlgl.SetTexture(id);
            for (var i = start; i < end; i++)
            {
                var v = vertices[indices[i]];
                var p = eye == null ? matrix.MultiplyPoint3x4(v.Position) : matrix.MultiplyPoint(v.Position);
                RL.Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                RL.Rlgl.TexCoord2f(v.Uv0.x, flipV ? 1f - v.Uv0.y : v.Uv0.y);
                RL.Rlgl.Vertex2f(p.x, screenHeight - p.y);
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
    }

    /// <summary>World to screen pixels (from the bottom-left) through a camera, perspective divide included.</summary>
    private static Matrix4x4 ScreenFromWorld(Camera eye)
    {
        var toPixels = Matrix4x4.Translate(new Vector3(eye.PixelWidth * 0.5f, eye.PixelHeight * 0.5f, 0f))
            * Matrix4x4.Scale(new Vector3(eye.PixelWidth * 0.5f, eye.PixelHeight * 0.5f, 1f));
        return toPixels * eye.ProjectionMatrix * eye.WorldToCameraMatrix;
    }

    private static void DrawBuiltinText(Text text, Matrix4x4 matrix, int screenHeight)
    {
        var layout = text.LastLayout;
        if (layout is null)
        {
            return;
        }
        var font = RL.Raylib.GetFontDefault();
        foreach (var q in layout.Quads)
        {
            if (q.Box.width <= 0f || q.Box.height <= 0f)
            {
                continue;
            }
            var topLeft = matrix.MultiplyPoint3x4(new Vector3(q.Box.XMin, q.Box.YMax, 0f));
            var bottom = matrix.MultiplyPoint3x4(new Vector3(q.Box.XMin, q.Box.YMin, 0f));
            var size = MathF.Abs(topLeft.y - bottom.y);
            var c = q.Color;
            RL.Raylib.DrawTextCodepoint(font, q.Codepoint, new System.Numerics.Vector2(topLeft.x, screenHeight - topLeft.y), size, new RL.Color(c.r, c.g, c.b, c.a));
        }
    }

    /// <summary>Scissors to the intersection of the masks above the graphic; false when nothing is left to draw.</summary>
    private bool ApplyClip(Graphic g, int screenHeight)
    {
        var clip = new Rect(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);
        var any = false;
        Transform? t = g.Transform;
        while (UiTraversal.NextMask(ref t) is { } mask)
        {
            mask.RectTransform.UpdatedLocalToWorld();
            mask.RectTransform.GetWorldCorners(_corners);
            float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
            foreach (var c in _corners)
            {
                x0 = MathF.Min(x0, c.x);
                y0 = MathF.Min(y0, c.y);
                x1 = MathF.Max(x1, c.x);
                y1 = MathF.Max(y1, c.y);
            }
            if (!any)
            {
                clip = Rect.MinMaxRect(x0, y0, x1, y1);
                any = true;
            }
            else
            {
                clip = Rect.MinMaxRect(MathF.Max(clip.XMin, x0), MathF.Max(clip.YMin, y0), MathF.Min(clip.XMax, x1), MathF.Min(clip.YMax, y1));
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        if (!any)
        {
            RL.Raylib.EndScissorMode();
            return true;
        }
        if (clip.width <= 0f || clip.height <= 0f)
        {
            return false;
        }
        var x = (int)MathF.Floor(clip.XMin);
        var top = (int)MathF.Floor(screenHeight - clip.YMax);
        RL.Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(screenHeight - clip.YMin) - top);
        return true;
    }
}
