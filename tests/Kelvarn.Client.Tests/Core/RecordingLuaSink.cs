/*
 * Implements the DoEvent overloads by passing each call to one private method, which appends it to
 * a public list in call order. A test hands the sink to code that raises events and then reads the
 * list to see which overload was chosen.
 */
namespace Kelvarn.Client.Tests.Core;

/// <summary>Stands in for the script host: records each DoEvent call as its argument types and values.</summary>
public sealed class RecordingLuaSink : ILuaEventSink
{
    public readonly List<(KvEventType Id, string Shape, object[] Args)> Calls = new();

    public void DoEvent(KvEventType id, long a) => Add(id, "long", a);

    public void DoEvent(KvEventType id, long a, long b) => Add(id, "long,long", a, b);

    public void DoEvent(KvEventType id, long a, bool b) => Add(id, "long,bool", a, b);

    public void DoEvent(KvEventType id, long a, int b) => Add(id, "long,int", a, b);

    public void DoEvent(KvEventType id, long a, long b, int c) => Add(id, "long,long,int", a, b, c);

    public void DoEvent(KvEventType id, long a, long b, int c, int d) => Add(id, "long,long,int,int", a, b, c, d);

    public void DoEvent(KvEventType id, float a, float b) => Add(id, "float,float", a, b);

    public void DoEvent(KvEventType id, float a, float b, float c) => Add(id, "float,float,float", a, b, c);

    /// <summary>
    /// The extra array keeps the values together as one argument. Passed directly, they would
    /// become the params array itself and Args would hold the elements.
    /// </summary>
    public void DoEvent(KvEventType id, object[] values) => Add(id, "array", new object[] { values });

    public void DoEvent(KvEventType id, long a, string s) => Add(id, "long,string", a, s);

    public void DoEvent(KvEventType id, string s, long a) => Add(id, "string,long", s, a);

    private void Add(KvEventType id, string shape, params object[] args) => Calls.Add((id, shape, args));
}
