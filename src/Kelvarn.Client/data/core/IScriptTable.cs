namespace Kelvarn.Data;

/// <summary>A script table as the records read it: integers by key path, and its text keys with integer values.</summary>
public interface IScriptTable
{
    int GetInt(string path);

    IEnumerable<KeyValuePair<string, int>> IntPairs();
}
