namespace Kelvarn;

/// <summary>Marks its object as a script-built ListView widget.</summary>
public class KvListView : KvWidget
{
    protected KvListView()
    {
    }
}
