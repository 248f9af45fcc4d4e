namespace Kelvarn;

/// <summary>The registry of one imported schema text: its types and protocols, and its codec.</summary>
public class SpTypeManager
{
    private readonly Dictionary<string, SpProtocol> mProtocols = new();
    private readonly Dictionary<int, SpProtocol> mProtocolsByTag = new();
    private readonly Dictionary<string, SpType> mTypes = new();
    private readonly Dictionary<string, SpType> mIncompleteTypes = new();
    private readonly SpType mTypeInteger;
    private readonly SpType mTypeString;
    private readonly SpType mTypeBoolean;
    private readonly SpType mTypeDouble;
    private readonly SpCodec mCodec;

    public SpTypeManager()
    {
        mTypeInteger = new SpType("integer");
        mTypeString = new SpType("string");
        mTypeBoolean = new SpType("boolean");
        mTypeDouble = new SpType("double");
        foreach (var t in new[] { mTypeInteger, mTypeString, mTypeBoolean, mTypeDouble })
        {
            mTypes[t.Name] = t;
        }
        mCodec = new SpCodec(this);
    }

    /// <summary>A new registry filled from a schema text.</summary>
    public static SpTypeManager Import(string? text)
    {
        var manager = new SpTypeManager();
        SpProtoParser.Parse(manager, text ?? string.Empty);
        manager.ResolveAll();
        return manager;
    }

    /// <summary>
    /// Joins schema texts with a line feed between them, so that a comment on the last line of one
    /// text cannot swallow the first line of the next.
    /// </summary>
    public static string JoinSchemaTexts(IEnumerable<string?> texts) =>
        string.Join("\n", texts.Where(t => !string.IsNullOrEmpty(t)));

    public SpType Integer => mTypeInteger;
    public SpType String => mTypeString;
    public SpType Boolean => mTypeBoolean;
    public SpType Double => mTypeDouble;
    public SpCodec Codec => mCodec;

    /// <summary>Marks a string field to be decoded as pooled bytes (<see cref="SpField.KeepBytes"/>); false when there is no such field.</summary>
    public bool KeepBytes(string typeName, string fieldName)
    {
        var field = GetTypeNoCheck(typeName)?.GetFieldByName(fieldName);
        if (field == null || field.IsTable || field.Type != mTypeString)
        {
            return false;
        }
        field.KeepBytes = true;
        return true;
    }

    public bool IsBuildinType(SpType? type) =>
        type == mTypeInteger || type == mTypeString || type == mTypeBoolean || type == mTypeDouble;

    public void OnNewType(SpType type)
    {
        if (mTypes.ContainsKey(type.Name) || mIncompleteTypes.ContainsKey(type.Name))
        {
            return;
        }
        if (type.CheckAndUpdate())
        {
            mTypes[type.Name] = type;
        }
        else
        {
            mIncompleteTypes[type.Name] = type;
        }
    }

    public void OnNewProtocol(SpProtocol protocol)
    {
        if (mProtocols.ContainsKey(protocol.Name) || mProtocolsByTag.ContainsKey(protocol.Tag))
        {
            return;
        }
        mProtocols[protocol.Name] = protocol;
        mProtocolsByTag[protocol.Tag] = protocol;
    }

    public SpType? GetType(string name)
    {
        if (mTypes.TryGetValue(name, out var type))
        {
            return type;
        }
        if (mIncompleteTypes.TryGetValue(name, out type))
        {
            if (type.CheckAndUpdate())
            {
                mIncompleteTypes.Remove(name);
                mTypes[name] = type;
            }
            return type;
        }
        return null;
    }

    public SpType? GetTypeNoCheck(string name)
    {
        if (mTypes.TryGetValue(name, out var type) || mIncompleteTypes.TryGetValue(name, out type))
        {
            return type;
        }
        return null;
    }

    public SpProtocol? GetProtocolByName(string name) => mProtocols.TryGetValue(name, out var p) ? p : null;

    public SpProtocol? GetProtocolByTag(int tag) => mProtocolsByTag.TryGetValue(tag, out var p) ? p : null;

    /// <summary>Every protocol, for tools and checks.</summary>
    public IEnumerable<SpProtocol> Protocols => mProtocols.Values;

    /// <summary>Every complete type except the built-ins.</summary>
    public IEnumerable<SpType> Types => mTypes.Values.Where(t => !IsBuildinType(t));

    /// <summary>Names of types with a field whose type is unknown.</summary>
    public IEnumerable<string> IncompleteTypeNames => mIncompleteTypes.Keys;

    // Types may name types defined after them; resolve those once the whole text is in.
    private void ResolveAll()
    {
        foreach (var name in mIncompleteTypes.Keys.ToList())
        {
            GetType(name);
        }
    }
}
