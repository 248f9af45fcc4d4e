/*
 * Classifies and converts type codes by arithmetic on their numbers, so each formula holds only
 * for the layout of the Type enum. The element type methods expect a vector type that the matching
 * predicate accepts; they do not check it.
 */
namespace FlexBuffers;

/// <summary>Type predicates shared by the reader and the builder.</summary>
public static class TypesUtil
{
    public static bool IsInline(Type type) => (byte)type < 4 || type == Type.Bool;

    public static bool IsTypedVectorElement(Type type) =>
        (type >= Type.Int && type <= Type.String) || type == Type.Bool;

    public static bool IsTypedVector(Type type) =>
        (type >= Type.VectorInt && type <= Type.VectorString) || type == Type.VectorBool;

    public static bool IsFixedTypedVector(Type type) => type >= Type.VectorInt2 && type <= Type.VectorFloat4;

    public static bool IsAVector(Type type) => type == Type.Vector || IsTypedVector(type) || IsFixedTypedVector(type);

    public static Type TypedVectorElementType(Type type) => (Type)((byte)type - 10);

    /// <summary>
    /// Fixed vectors run in groups of Int, Uint, Float. VectorFloat3 is 21: (21 - 16) % 3 + 1 = 3,
    /// Float, and the size below is 5 / 3 + 2 = 3.
    /// </summary>
    public static Type FixedTypedVectorElementType(Type type) => (Type)(((byte)type - 16) % 3 + 1);

    public static int FixedTypedVectorElementSize(Type type) => ((byte)type - 16) / 3 + 2;

    /// <summary>
    /// Length 0 here means a vector of no fixed length: Int gives 11, VectorInt, while Int with
    /// length 3 gives 19, VectorInt3.
    /// </summary>
    public static Type ToTypedVector(Type type, int length) => length switch
    {
        0 => (Type)((byte)type + 10),
        2 => (Type)((byte)type + 15),
        3 => (Type)((byte)type + 18),
        4 => (Type)((byte)type + 21),
        _ => throw new FlexBufferException($"Unexpected length: {length}"),
    };

    /// <summary>
    /// The width takes the low two bits and the type the bits above, so String with width code 1
    /// packs to 5 * 4 + 1 = 21.
    /// </summary>
    public static byte PackedType(Type type, BitWidth width) => (byte)((byte)type * 4 + (byte)width);

    public static byte NullPackedType() => 0;
}
