namespace Kelvarn;

/// <summary>Marks its object as a script-built Menu widget.</summary>
public class KvMenu : KvWidget
{
    protected KvMenu()
    {
    }
}
