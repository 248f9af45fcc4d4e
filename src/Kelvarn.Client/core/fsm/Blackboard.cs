namespace Kelvarn;

/// <summary>Named values that travel with a machine for its states to read.</summary>
public class Blackboard
{
    protected readonly Dictionary<string, object?> datasStore = new();

    // The states read the same name (the entity's data root) every frame: the last name found and its value are
    // kept until the store changes.
    private string? mLastName;
    private object? mLastValue;

    public bool HaveDatas => datasStore.Count > 0;

    public void AddData(string name, object? value)
    {
        mLastName = null;
        datasStore[name] = value;
    }

    public void UpdateData(string name, object? value)
    {
        if (datasStore.ContainsKey(name))
        {
            mLastName = null;
            datasStore[name] = value;
        }
    }

    public object? RemoveData(string name)
    {
        mLastName = null;
        mLastValue = null;
        return datasStore.Remove(name, out var value) ? value : null;
    }

    /// <summary>The value as T; a stored null gives the default. A missing name or another type throws.</summary>
    public T GetData<T>(string name)
    {
        if (!datasStore.TryGetValue(name, out var value))
        {
            throw new KeyNotFoundException("Blackboard has no data named " + name);
        }
        if (value == null)
        {
            return default!;
        }
        if (value is T typed)
        {
            return typed;
        }
        throw new InvalidCastException("Blackboard data " + name + " is " + value.GetType().Name + ", not " + typeof(T).Name);
    }

    /// <summary>False for a missing name, a stored null or a value of another type.</summary>
    public bool TryGetData<T>(string name, out T? value)
    {
        object? stored;
        if (ReferenceEquals(name, mLastName))
        {
            stored = mLastValue;
        }
        else if (datasStore.TryGetValue(name, out stored))
        {
            mLastName = name;
            mLastValue = stored;
        }
        if (stored is T typed)
        {
            value = typed;
            return true;
        }
        value = default;
        return false;
    }

    public void Clear()
    {
        mLastName = null;
        mLastValue = null;
        datasStore.Clear();
    }
}
