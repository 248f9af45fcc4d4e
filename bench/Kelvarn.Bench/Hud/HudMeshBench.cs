/*
 * Measures what it costs to rebuild two HUD meshes and record their draws. Setup registers the
 * shaders, spreads the quads over the font mesh and one sprite mesh, keeps them in a list and runs
 * one Frame as warm-up. Frame moves the quads, marks their meshes dirty, refills them and records
 * into a reused command buffer.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Hud;

/// <summary>
/// One HUD renderer with 2000 glyph quads and 400 sprite quads whose anchors all move every frame: the per-frame
/// rebuild of both meshes and the recording of their draws, once warmed.
/// </summary>
[MemoryDiagnoser]
public class HudMeshBench
{
    private HeadlessHost? _host;
    private readonly HUDRender _render = new();
    private readonly List<HUDVertex> _quads = new();
    private readonly CommandBuffer _buffer = new();
    private float _t;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Step(0f);
        HudSetting.Instance.RegShader(new Shader(HUDMesh.SpriteShader));
        HudSetting.Instance.RegShader(new Shader(HUDMesh.FontShader));
        var font = _render.FontMesh();
        var sprites = _render.QueryMesh(1);
        // Indexes 0 to 1999 go to the font mesh and 2000 to 2399 to the sprite mesh.
        for (var i = 0; i < 2400; i++)
        {
            var q = HUDVertex.QueryVertex();
            q.vecLD = new Vector2(0f, 0f);
            q.vecLU = new Vector2(0f, 12f);
            q.vecRU = new Vector2(8f, 12f);
            q.vecRD = new Vector2(8f, 0f);
            q.Offset = new Vector2(i % 20 * 8f, 0f);
            (i < 2000 ? font : sprites).PushHUDVertex(q);
            _quads.Add(q);
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int Frame()
    {
        _t += 0.01f;
        foreach (var q in _quads)
        {
            q.WorldPos = new Vector3(_t, 0f, 0f);
            q.hudMesh!.VertexDirty();
        }

        _render.FillMesh();
        // Emptied first, so the returned size covers this frame's draws alone.
        _buffer.Clear();
        _render.RenderTo(_buffer);
        return _buffer.SizeInBytes;
    }
}
