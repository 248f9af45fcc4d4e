namespace Kelvarn.Engine;

/// <summary>A declared shader property with its default (floats in x, colours as r, g, b, a; a texture's default name).</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyKind Kind, Vector4 DefaultValue, string DefaultTexture = "");
