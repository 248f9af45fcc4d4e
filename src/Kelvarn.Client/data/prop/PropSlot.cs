namespace Kelvarn.Data;

/// <summary>
/// A property name resolved against one table: the node found (or none) and the table's version when it was
/// looked up. It stands while the table holds the same set of names; any other table or a later version looks
/// the name up again.
/// </summary>
public struct PropSlot
{
    internal PropBaseData? Node;
    internal long Version;
}
