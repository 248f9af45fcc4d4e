/*
 * Decides how BuildClasses builds a type's table: Enum separately, the others alike.
 */
namespace Kelvarn.Scripting;

public enum LuaTypeKind
{
    Class,
    ValueRecord,
    Enum,
}
