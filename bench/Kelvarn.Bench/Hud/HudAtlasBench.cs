using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Bench.Hud;

/// <summary>
/// 500 sprites of 16 to 64 texels a side packed by the HUD atlas manager into 1024 x 1024 runtime atlases (drawn by
/// recorded blits), the same 500 textures packed into dynamic atlas pages, and a lookup of a registered sprite by name.
/// </summary>
[MemoryDiagnoser]
public class HudAtlasBench
{
    private const int Sprites = 500;
    private HeadlessHost? _host;
    private readonly List<Texture2D> _textures = new();
    private readonly string[] _names = new string[Sprites];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Sprites; i++)
        {
            _textures.Add(new Texture2D(16 + i * 7 % 49, 16 + i * 13 % 49) { Name = "s" + i });
            _names[i] = "sprite_" + i;
        }
        Reset();
        Pack();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    // Every packing run starts from an empty registry; the blit records of the last run are dropped with a frame.
    [IterationSetup(Targets = [nameof(Pack)])]
    public void Reset()
    {
        _host!.Step(0f);
        CAtlasMng.ResetForTests();
        HudSetting.ResetForTests();
        foreach (var name in new[] { CAtlasMng.BlitShaderName, CAtlasMng.BlitRectShaderName })
        {
            var shader = new Shader(name);
            shader.Properties.Add(new ShaderProperty(CAtlasMng.DrawRectName, ShaderPropertyKind.Vector, new Vector4(0f, 0f, 1f, 1f)));
            HudSetting.Instance.RegShader(shader);
        }
        CAtlasMng.Instance.InitRenderTexture();
    }

    [Benchmark(Description = "pack 500 sprites into runtime atlases")]
    public int Pack()
    {
        var mng = CAtlasMng.Instance;
        for (var i = 0; i < Sprites; i++)
        {
            mng.AddSprite(null, _names[i], _textures[i]);
        }
        return mng.GetAllAtlasNumb();
    }

    [Benchmark(Description = "pack 500 textures into dynamic atlas pages")]
    public int PackPages()
    {
        var pages = new DynamicAtlas();
        for (var i = 0; i < Sprites; i++)
        {
            pages.SetTexture(_textures[i], _names[i]);
        }
        return pages.pages.Count;
    }

    [Benchmark(Description = "look a registered sprite up by name")]
    public int Lookup() => CAtlasMng.Instance.GetSprite(_names[Sprites / 2])!.m_nNameID;

    [Benchmark(Description = "NameToID of a registered packed sprite")]
    public int NameToId() => CAtlasMng.Instance.NameToID(_names[Sprites / 2], "UI/Icons/icons.png").Result;
}
