/*
 * Measures two UI costs apart from the rest of the frame: rebuilding a text's mesh and finding
 * what lies under the pointer. Setup builds one canvas with the buttons and the label, then steps
 * once before making the pointer data. The benchmarks call the text and the event system directly,
 * without stepping the host.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>Per-frame UI costs: laying out a mixed Chinese and Latin text, and the pointer raycast over a panel of 200 buttons.</summary>
[MemoryDiagnoser]
public class UiBench
{
    private HeadlessHost? _host;
    private Text? _text;
    private EventSystem? _events;
    private PointerEventData? _pointer;
    private readonly List<RaycastResult> _hits = new();

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var es = new GameObject("EventSystem");
        _events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (var i = 0; i < 200; i++)
        {
            var go = new GameObject("b" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var rect = RectTransform.Of(go);
            rect.Size = new Vector2(50f, 30f);
            // Twenty columns and ten rows: button 45 is in column 5, row 2, at (-245, -100).
            rect.AnchoredPosition = new Vector2(i % 20 * 55f - 520f, i / 20 * 35f - 170f);
            go.AddComponent<Image>();
            go.AddComponent<Button>();
        }
        var label = new GameObject("label");
        label.Transform.SetParent(canvas.Transform, false);
        RectTransform.Of(label).Size = new Vector2(400f, 200f);
        _text = label.AddComponent<Text>();
        _text.FontSize = 24;
        _text.Content = "欢迎来到凯尔文！<color=#ffcc00>资源更新</color>已完成。 Welcome to Kelvarn, the update is complete.";
        _host.Step();
        _pointer = new PointerEventData(_events) { Position = new Vector2(600f, 330f) };
        // Builds the mesh once here, so first-time work on the text isn't measured.
        _text.GetMesh();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public int TextLayout()
    {
        // Marks the mesh as out of date; without this GetMesh would have no reason to lay out
        // unchanged text again.
        _text!.SetVerticesDirty();
        return _text.GetMesh().CurrentVertCount;
    }

    [Benchmark]
    public int RaycastAll()
    {
        // The same list is passed each time, so the benchmark itself creates none per call.
        _events!.RaycastAll(_pointer!, _hits);
        return _hits.Count;
    }
}
