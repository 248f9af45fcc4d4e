namespace Kelvarn.Engine;

/// <summary>A character of a text after its markup was read: a codepoint, or an inline box for a quad tag.</summary>
internal readonly record struct RichChar(int Codepoint, Color32? Color, int Size, bool IsQuad, float QuadWidth);
