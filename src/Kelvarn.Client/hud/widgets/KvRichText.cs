namespace Kelvarn;

/// <summary>Marks its object as a script-built RichText widget.</summary>
public class KvRichText : KvWidget
{
    protected KvRichText()
    {
    }
}
