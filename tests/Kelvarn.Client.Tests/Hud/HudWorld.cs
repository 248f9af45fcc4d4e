using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.ContentTool.Importers;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Hud;

/// <summary>
/// A headless engine with a fresh atlas manager, the HUD blit shaders of the sample sources registered, and an
/// in-memory resource loader. 
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public HudWorld(bool blitShaders = true)
    {
        CAtlasMng.ResetForTests();
        HudSetting.ResetForTests();
        ResourceHelper.resLoader = Loader;
        Host = new HeadlessHost();
        Host.Step(0.02f);
        if (blitShaders)
        {
            foreach (var name in new[] { "HUDBlit", "HUDBlitRect" })
            {
                var file = Path.Combine(TestContent.Root, "shader", "Kelvarn", "Unlit", name + ".shader");
                HudSetting.Instance.RegShader(ShaderSource.Read(File.ReadAllBytes(file), file));
            }
        }
    }

    public HeadlessHost Host { get; }

    public FakeHudLoader Loader { get; } = new();

    public CAtlasMng Mng => CAtlasMng.Instance;

    public IReadOnlyList<RecordingRenderBackend.BlitRecord> Blits => Host.Recorder.Blits;

    /// <summary>Engine seconds of the current frame.</summary>
    public static float Now => Time.FrameTime;

    /// <summary>Runs frames (one second each) until the task is done.</summary>
    public T Run<T>(Func<Task<T>> start)
    {
        Task<T>? task = null;
        MainThread.Post(() => task = start());
        Assert.True(Host.RunUntil(() => task is { IsCompleted: true }, 200, 0.02f), "the task did not finish");
        return task!.Result;
    }

    /// <summary>Runs frames of a quarter second (the clock takes at most a third per frame) for that many seconds.</summary>
    public void Seconds(float seconds) => Host.RunFrames((int)Math.Ceiling(seconds * 4f), 0.25f);

    /// <summary>A readable texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color32 color, string name = "tex")
    {
        var t = new Texture2D(width, height) { Name = name };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResourceHelper.resLoader = null;
        CAtlasMng.ResetForTests();
        HudSetting.ResetForTests();
    }
}
