using BenchmarkDotNet.Attributes;
using Kelvarn.ContentTool;
using Kelvarn.Checks;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>
/// One frame of the 3D demo in a real window through the GL draw path (run under a display: xvfb-run), with the
/// crowd in one instanced draw or drawn one by one. The frame-rate label is left out, so a steady frame's
/// allocations are the draw path's alone.
/// </summary>
[MemoryDiagnoser]
public class WindowFrameBench
{
    private RaylibHost? _host;

    [Params(false, true)]
    public bool OneByOne { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var source = ContentSource();
        var built = Path.Combine(Path.GetTempPath(), "kv-bench-content");
        new ContentBuilder(source, built).Build();
        Demo3d.ContentRoot = built;
        _host = new RaylibHost(new RaylibHostOptions { Resizable = false });
        var scene = Demo3d.Build(lightsOff: false, OneByOne);
        scene.Crowd.Label = null;
        DemoEffects.Add(Demo3d.PackageFolder, debugLines: false);
        if (!_host.Open())
        {
            throw new InvalidOperationException("No window: run the benchmark under a display (xvfb-run -a -s '-screen 0 1280x720x24').");
        }
        // As fast as the GPU goes: the frame cap would make every frame a wait.
        Time.TargetFrameRate = 10000;
        for (var i = 0; i < 120; i++)
        {
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Close();
        _host?.Dispose();
    }

    [Benchmark]
    public void Frame() => _host!.Step();

    private static string ContentSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "content", "source");
            if (File.Exists(Path.Combine(source, "build.json")))
            {
                return source;
            }
        }
        throw new DirectoryNotFoundException("content/source not found above " + AppContext.BaseDirectory);
    }
}
