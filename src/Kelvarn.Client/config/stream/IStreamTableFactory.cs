namespace CustomStream;

/// <summary>Makes script tables for the stream's table form; the Lua bridge provides it.</summary>
public interface IStreamTableFactory
{
    object CreateTable();

    void SetField(object table, string key, object value);

    void SetIndex(object table, int index, object value);
}
