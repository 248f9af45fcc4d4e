using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Marks an object of the script-built UI by kind; its subclasses name the kinds.</summary>
public class KvWidget : Component
{
    protected KvWidget()
    {
    }
}
