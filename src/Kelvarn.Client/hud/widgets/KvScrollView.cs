namespace Kelvarn;

/// <summary>Marks its object as a script-built ScrollView widget.</summary>
public class KvScrollView : KvWidget
{
    protected KvScrollView()
    {
    }
}
