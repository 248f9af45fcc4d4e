/*
 * Holds a property's value types; one left unfilled is 0, which names no PropValueType member.
 */
namespace Kelvarn.Config;

/// <summary>Row of the table "prop_type".</summary>
public class PropsTypeConfig : KvConfig
{
    public string? name;
    public PropValueType type;
    public PropValueType secType;
    public PropValueType secTypeTwo;
    public PropValueType secTypeThree;
    public bool isFix;
}
