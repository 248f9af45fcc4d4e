namespace Kelvarn;

/// <summary>A sproto type: a name (nested types carry their dotted name) and fields in definition order.</summary>
public class SpType
{
    public string Name { get; }

    /// <summary>Fields by tag, in definition order.</summary>
    public Dictionary<int, SpField> Fields { get; } = new();

    internal readonly List<SpField> mFieldList = new();

    public SpType(string name)
    {
        Name = name;
    }

    /// <summary>Adds a field; false when a field with that tag already exists.</summary>
    public bool AddField(SpField field)
    {
        if (!Fields.TryAdd(field.Tag, field))
        {
            return false;
        }
        mFieldList.Add(field);
        return true;
    }

    public SpField? GetFieldByTag(int tag) => Fields.TryGetValue(tag, out var field) ? field : null;

    /// <summary>The field of that name, or null.</summary>
    public SpField? GetFieldByName(string name)
    {
        foreach (var field in mFieldList)
        {
            if (field.Name == name)
            {
                return field;
            }
        }
        return null;
    }

    /// <summary>Resolves every field; true when all are resolved.</summary>
    public bool CheckAndUpdate()
    {
        bool all = true;
        foreach (var field in mFieldList)
        {
            all &= field.CheckAndUpdate();
        }
        return all;
    }

    public override string ToString() => Name;
}
