namespace Kelvarn;

/// <summary>
/// The script host as the global bus sees it: the forms of <c>DoEvent</c> the bus calls after its own
/// listeners have run. The Lua bridge implements it; each call reaches the script event callback when one
/// is bound and does nothing otherwise.
/// </summary>
public interface ILuaEventSink
{
    void DoEvent(KvEventType id, long a);

    void DoEvent(KvEventType id, long a, long b);

    void DoEvent(KvEventType id, long a, bool b);

    void DoEvent(KvEventType id, long a, int b);

    void DoEvent(KvEventType id, long a, long b, int c);

    void DoEvent(KvEventType id, long a, long b, int c, int d);

    void DoEvent(KvEventType id, float a, float b);

    void DoEvent(KvEventType id, float a, float b, float c);

    void DoEvent(KvEventType id, object[] values);

    /// <summary>Reaches the scripts as the one array [a, s], made only when a callback takes it.</summary>
    void DoEvent(KvEventType id, long a, string s);

    /// <summary>Reaches the scripts as the one array [s, a], made only when a callback takes it.</summary>
    void DoEvent(KvEventType id, string s, long a);
}
