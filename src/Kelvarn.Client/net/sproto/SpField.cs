namespace Kelvarn;

/// <summary>One field of a sproto type.</summary>
public class SpField
{
    public string Name { get; }
    public string TypeName { get; }
    public short Tag { get; }

    /// <summary>True for an array field.</summary>
    public bool IsTable { get; }

    /// <summary>Key named in parentheses after an array type, or null.</summary>
    public string? KeyName { get; }

    /// <summary>The resolved type; null until resolved.</summary>
    public SpType? Type { get; private set; }

    /// <summary>
    /// A string field decoded as pooled bytes rather than text (see <see cref="SpObject.TryGetBytes"/>): for long
    /// values that are only read once as bytes, such as a message body carried as Base64.
    /// </summary>
    public bool KeepBytes { get; set; }

    private readonly SpTypeManager mTypeManager;

    public SpField(string name, short tag, string typeName, bool isTable, string? keyName, SpTypeManager typeManager)
    {
        Name = name;
        Tag = tag;
        TypeName = typeName;
        IsTable = isTable;
        KeyName = keyName;
        mTypeManager = typeManager;
    }

    public bool CheckAndUpdate()
    {
        Type ??= mTypeManager.GetTypeNoCheck(TypeName);
        return Type != null;
    }
}
