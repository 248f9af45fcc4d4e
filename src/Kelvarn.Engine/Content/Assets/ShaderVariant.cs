namespace Kelvarn.Engine;

/// <summary>One variant to prepare: a shader name and the keywords set for it.</summary>
public sealed record ShaderVariant(string ShaderName, string[] Keywords);
