namespace Kelvarn.Com;

/// <summary>The posts a model makes on the bus of the object that owns it.</summary>
public interface IModelBus
{
    void Post(int eventId, long value);

    void Post(int eventId, string value);

    void Post(int eventId, object[] args);
}
