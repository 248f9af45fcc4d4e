namespace Kelvarn.Engine;

/// <summary>One laid-out character: its box in the rectangle's local coordinates (y up), texture coordinates and colour.</summary>
public readonly record struct TextGlyphQuad(int Codepoint, Rect Box, Vector4 Uv, Color32 Color, int PixelSize);
