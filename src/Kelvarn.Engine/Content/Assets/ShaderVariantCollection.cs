namespace Kelvarn.Engine;

/// <summary>A list of shader variants to prepare ahead of use; the renderer compiles them on <see cref="WarmUp"/>.</summary>
public sealed class ShaderVariantCollection : EngineObject
{
    public ShaderVariantCollection(string name) : base(name)
    {
    }

    public List<ShaderVariant> Variants { get; } = new();

    public int VariantCount => Variants.Count;

    public bool IsWarmedUp { get; private set; }

    /// <summary>Raised by <see cref="WarmUp"/>; the renderer compiles the listed variants.</summary>
    public static event Action<ShaderVariantCollection>? WarmingUp;

    public void WarmUp()
    {
        IsWarmedUp = true;
        WarmingUp?.Invoke(this);
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
