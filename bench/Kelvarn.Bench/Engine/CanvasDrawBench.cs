/*
 * Measures one explicit Camera.Render call on a prepared scene. Setup builds the camera, the
 * canvas and its images, then runs three frames, so the first frames' work stays out of the
 * measurement. The benchmark changes nothing between calls, so each render sees the same scene.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>One camera render of a scene box and a world-space canvas of 100 images, half of them under a rectangle mask.</summary>
[MemoryDiagnoser]
public class CanvasDrawBench
{
    private HeadlessHost? _host;
    private Camera? _camera;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Recorder.RecordDraws = false;
        var camGo = new GameObject("cam") { Tag = Tags.MainCamera };
        camGo.Transform.Position = new Vector3(0f, 0f, -10f);
        _camera = camGo.AddComponent<Camera>();
        var board = new GameObject("board");
        var canvas = board.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        board.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var masked = new GameObject("mask");
        masked.Transform.SetParent(board.Transform, false);
        RectTransform.Of(masked).Size = new Vector2(500f, 300f);
        masked.AddComponent<RectMask2D>();
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("i" + i);
            // Even indices go under the mask; with ten images a row, that makes every other column
            // masked.
            go.Transform.SetParent(i % 2 == 0 ? masked.Transform : board.Transform, false);
            var rect = RectTransform.Of(go);
            rect.Size = new Vector2(40f, 30f);
            // Ten columns and ten rows: image 37 is in column 7, row 3, at (95, -65).
            rect.AnchoredPosition = new Vector2(i % 10 * 45f - 220f, i / 10 * 35f - 170f);
            go.AddComponent<Image>();
        }
        _host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void CameraRender() => _camera!.Render();
}
