/*
 * Measures what it costs to raise an event, on the engine's own event objects and on the global
 * dispatcher. Setup attaches the same Counter objects to both and installs a script host that does
 * nothing, so the dispatcher's hand-over to scripts is part of the cost but script work is not.
 * Each benchmark returns the first counter's sum, which keeps the result in use.
 */
using BenchmarkDotNet.Attributes;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;

namespace Kelvarn.Bench.Engine;

/// <summary>Raises with 10 listeners each: the engine's events and the global bus with a script host. None should allocate.</summary>
[MemoryDiagnoser]
public class EngineEventBench
{
    private const int Listeners = 10;
    private readonly EngineEvent _clicked = new();
    private readonly EngineEvent<float> _changed = new();
    private HeadlessHost? _host;
    private EventDispatcher? _bus;
    /// <summary>
    /// Sums are never reset and grow from call to call, so a returned value means nothing by
    /// itself.
    /// </summary>
    private readonly Counter[] _counters = new Counter[Listeners];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _bus = EventDispatcher.Instance;
        // A static lambda that returns one shared object, so asking for the host creates nothing.
        EventDispatcher.ScriptHost = static () => QuietHost.Instance;
        for (var i = 0; i < Listeners; i++)
        {
            // One object per listener: the bus refuses a second registration of the same method and target.
            var counter = new Counter();
            _clicked.AddListener(counter.OnClick);
            _changed.AddListener(counter.OnValue);
            _bus.Register(KvEventType.OnFpsUpdate, counter.OnLong);
            // A second signature under the same event id: one listener takes a long, the other a
            // long and a string.
            _bus.Register(KvEventType.OnFpsUpdate, counter.OnLongText);
            _counters[i] = counter;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // ScriptHost is static and would outlive this benchmark, so it is cleared before the
        // engine host goes.
        EventDispatcher.ScriptHost = null;
        _host?.Dispose();
    }

    [Benchmark]
    public float EventWithoutArgument()
    {
        _clicked.Invoke();
        return _counters[0].Sum;
    }

    [Benchmark]
    public float EventWithArgument()
    {
        _changed.Invoke(0.5f);
        return _counters[0].Sum;
    }

    [Benchmark]
    public float GlobalLong()
    {
        _bus!.Execute(KvEventType.OnFpsUpdate, 3L);
        return _counters[0].Sum;
    }

    [Benchmark]
    public float GlobalLongAndText()
    {
        _bus!.Execute(KvEventType.OnFpsUpdate, 3L, "fps");
        return _counters[0].Sum;
    }

    /// <summary>
    /// The same values in the other order, which is a different signature; no listener here takes a
    /// string first.
    /// </summary>
    [Benchmark]
    public float GlobalTextAndLong()
    {
        _bus!.Execute(KvEventType.OnFpsUpdate, "fps", 3L);
        return _counters[0].Sum;
    }

    private sealed class Counter
    {
        public float Sum;

        public void OnClick() => Sum++;

        public void OnValue(float value) => Sum += value;

        public void OnLong(long value) => Sum += value;

        /// <summary>
        /// With 3 and "fps" this adds 3 + 3 = 6.
        /// </summary>
        public void OnLongText(long value, string text) => Sum += value + text.Length;
    }

    // A script host whose event callback is not bound: what the bus hands over must cost nothing to pass.
    private sealed class QuietHost : ILuaEventSink
    {
        public static readonly QuietHost Instance = new();

        /// <summary>
        /// The empty overloads take typed values, so a long or a float needs no boxing on the way
        /// in.
        /// </summary>
        public void DoEvent(KvEventType id, long a) { }

        public void DoEvent(KvEventType id, long a, long b) { }

        public void DoEvent(KvEventType id, long a, bool b) { }

        public void DoEvent(KvEventType id, long a, int b) { }

        public void DoEvent(KvEventType id, long a, long b, int c) { }

        public void DoEvent(KvEventType id, long a, long b, int c, int d) { }

        public void DoEvent(KvEventType id, float a, float b) { }

        public void DoEvent(KvEventType id, float a, float b, float c) { }

        public void DoEvent(KvEventType id, object[] values) { }

        public void DoEvent(KvEventType id, long a, string s) { }

        public void DoEvent(KvEventType id, string s, long a) { }
    }
}
