namespace Kelvarn.Com;

/// <summary>The entity's bus: a raise reaches the handlers of its id and signature at once, in registration order.</summary>
public interface IListener : IComponent
{
    void Post(ComEvent id, long value);
    void Post(ComEvent id, long value1, int value2);
    void Post(ComEvent id, long value1, bool value2);
    void Post(ComEvent id, long value1, string value2);
    void Post(ComEvent id, int value1, long value2, int value3);
    void Post(ComEvent id, long value1, long value2, int value3, int value4);
    void Post(ComEvent id, string value);
    void Post(ComEvent id, object[] values);
}
