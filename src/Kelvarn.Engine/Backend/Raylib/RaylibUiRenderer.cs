using RL = Raylib_cs;

namespace Kelvarn.Engine.Backend.Raylib;

/// <summary>
/// Draws the screen canvases in sort order: each graphic's mesh through rlgl, camera-mode ones through their camera,
/// clipped by the rectangle masks above it. World-space canvases are drawn by their camera's render.
/// </summary>
internal sealed class RaylibUiRenderer
{
    private readonly GpuTextureCache _textures;
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];

    private readonly FrameLighting _screen = new();
    private RaylibGraphicsDevice? _device;
    private Material? _uiMaterial;
    private Material? _outlineMaterial;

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
            // By index: a list seen through its interface would box its enumerator every frame.
            for (var c = 0; c < canvases.Count; c++)
            {
                var canvas = canvases[c];
                if (canvas.IsWorldSpace)
                {
                    continue;
                }
                _graphics.Clear();
                UiTraversal.CollectGraphics(canvas, _graphics);
                // Camera-mode canvases are laid out in pixels and seen through their camera; overlays are in pixels already.
                var toScreen = CanvasPlacement.ScreenFromCanvas(canvas, out var camera);
                var placed = camera is not null;
                foreach (var g in _graphics)
                {
                    try
                    {
                        DrawGraphic(g, screenHeight, placed, toScreen);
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
    }

    /// <summary>Draws an image at its pixel size with its top-left corner at <paramref name="topLeft"/> (screen pixels from the top left).</summary>
    public void DrawImage(Texture2D texture, Vector2 topLeft)
    {
        var id = _textures.Upload(texture);
        float x0 = topLeft.x, y0 = topLeft.y, x1 = x0 + texture.Width, y1 = y0 + texture.Height;
        // Over everything: the scene's depth must not hide it.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Rlgl.CheckRenderBatchLimit(6);
        RL.Rlgl.Begin((int)RL.DrawMode.Triangles);
        RL.Rlgl.SetTexture(id);
        RL.Rlgl.Color4ub(255, 255, 255, 255);
        // Images are uploaded top row first: v 0 is the top.
        RL.Rlgl.TexCoord2f(0f, 0f);
        RL.Rlgl.Vertex2f(x0, y0);
        RL.Rlgl.TexCoord2f(0f, 1f);
        RL.Rlgl.Vertex2f(x0, y1);
        RL.Rlgl.TexCoord2f(1f, 1f);
        RL.Rlgl.Vertex2f(x1, y1);
        RL.Rlgl.TexCoord2f(0f, 0f);
        RL.Rlgl.Vertex2f(x0, y0);
        RL.Rlgl.TexCoord2f(1f, 1f);
        RL.Rlgl.Vertex2f(x1, y1);
        RL.Rlgl.TexCoord2f(1f, 0f);
        RL.Rlgl.Vertex2f(x1, y0);
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws a graphic's mesh in one draw with the UI shader, uploading it again only when it was rebuilt.</summary>
    private bool DrawAsMesh(Graphic g, VertexHelper source, Matrix4x4 matrix, Texture texture)
    {
        if (_device is null)
        {
            return false;
        }
        var module = RenderModule.Current;
        var entry = module.UiMeshes.MeshOf(g, source);
        // Outlined text has a shader of its own, so every other graphic keeps the plain one.
        var shader = module.Builtins.Find(entry.Outlined ? BuiltinShaders.UiOutline : BuiltinShaders.Ui);
        if (shader is null)
        {
            return false;
        }
        var material = entry.Outlined ? _outlineMaterial ??= new Material(shader) { Name = "ui outline" } : _uiMaterial ??= new Material(shader) { Name = "ui" };
        // The device turns image rows the right way up through the texture's scale and offset.
        material.SetTexture("_MainTex", texture);
        RL.Rlgl.DrawRenderBatchActive();
        var item = new DrawItem { Mesh = entry.Mesh, Material = material, Shader = shader, Keywords = string.Empty, Matrix = matrix };
        _device.Draw(item, _screen);
        RL.Rlgl.EnableColorBlend();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RL.Rlgl.DisableDepthTest();
        return true;
    }

    private void DrawGraphic(Graphic g, int screenHeight, bool placed, Matrix4x4 toScreen)
    {
        var mesh = g.GetMesh();
        if (mesh.CurrentIndexCount == 0)
        {
            return;
        }
        if (!ApplyClip(g, screenHeight, placed, toScreen))
        {
            return;
        }
        var matrix = g.RectTransform.UpdatedLocalToWorld();
        if (placed)
        {
            matrix = toScreen * matrix;
        }
        if (g is Text text && text.EffectiveFont.IsBuiltin)
        {
            DrawBuiltinText(text, matrix, screenHeight);
            return;
        }
        var texture = EngineObject.Alive(g.MainTexture) ?? Texture2D.WhiteTexture;
        if (DrawAsMesh(g, mesh, matrix, texture))
        {
            return;
        }
        var id = _textures.Upload(texture);
        // Images are uploaded top row first; render textures are drawn bottom row first.
        var flipV = texture is not RenderTexture;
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
                var p = matrix.MultiplyPoint(v.Position);
                RL.Rlgl.Color4ub(v.Color.r, v.Color.g, v.Color.b, v.Color.a);
                RL.Rlgl.TexCoord2f(v.Uv0.x, flipV ? 1f - v.Uv0.y : v.Uv0.y);
                RL.Rlgl.Vertex2f(p.x, screenHeight - p.y);
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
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
            var topLeft = matrix.MultiplyPoint(new Vector3(q.Box.XMin, q.Box.YMax, 0f));
            var bottom = matrix.MultiplyPoint(new Vector3(q.Box.XMin, q.Box.YMin, 0f));
            var size = MathF.Abs(topLeft.y - bottom.y);
            var c = q.Color;
            RL.Raylib.DrawTextCodepoint(font, q.Codepoint, new System.Numerics.Vector2(topLeft.x, screenHeight - topLeft.y), size, new RL.Color(c.r, c.g, c.b, c.a));
        }
    }

    /// <summary>Scissors to the intersection of the masks above the graphic; false when nothing is left to draw.</summary>
    private bool ApplyClip(Graphic g, int screenHeight, bool placed, Matrix4x4 toScreen)
    {
        var any = MaskClip.Of(g, placed ? toScreen : Matrix4x4.Identity, _corners, out var clip);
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
        // A hair of slack: a rectangle seen through an orthographic camera lands on its pixels up to rounding.
        const float slack = 1e-3f;
        var x = (int)MathF.Floor(clip.XMin + slack);
        var top = (int)MathF.Floor(screenHeight - clip.YMax + slack);
        RL.Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip.XMax - slack) - x, (int)MathF.Ceiling(screenHeight - clip.YMin - slack) - top);
        return true;
    }
}
