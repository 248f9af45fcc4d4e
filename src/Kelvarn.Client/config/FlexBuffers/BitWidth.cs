namespace FlexBuffers;

/// <summary>Width code of a slot: 1, 2, 4 or 8 bytes.</summary>
public enum BitWidth : byte
{
    Width8 = 0,
    Width16 = 1,
    Width32 = 2,
    Width64 = 3,
}
