namespace Kelvarn;

/// <summary>A sproto protocol: name, tag and its request and response types.</summary>
public class SpProtocol
{
    public string Name { get; }
    public int Tag { get; }
    public SpType? Request { get; private set; }
    public SpType? Response { get; private set; }

    public SpProtocol(string name, int tag)
    {
        Name = name;
        Tag = tag;
    }

    /// <summary>"{name}.request" becomes the request, "{name}.response" the response; other types are ignored.</summary>
    public void AddType(SpType? type)
    {
        if (type == null)
        {
            return;
        }
        if (type.Name == Name + ".request")
        {
            Request = type;
        }
        else if (type.Name == Name + ".response")
        {
            Response = type;
        }
    }

    public override string ToString() => Name + " " + Tag;
}
