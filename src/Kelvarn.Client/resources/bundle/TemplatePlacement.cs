using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Where a copy of a template goes.</summary>
public readonly record struct TemplatePlacement(Vector3 position, Quaternion rotation, Transform? parent);
