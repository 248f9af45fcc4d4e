namespace Kelvarn;

/// <summary>Marks its object as a script-built Button widget.</summary>
public class KvButton : KvWidget
{
    protected KvButton()
    {
    }
}
