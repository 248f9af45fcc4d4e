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


    /// <summary>Raised by <see cref="WarmUp"/> in the current world, after the renderer compiled the listed variants.</summary>
    public static event Action<ShaderVariantCollection>? WarmingUp
    {
        add => RenderModule.Current.WarmingUp += value;
        remove => RenderModule.Current.WarmingUp -= value;
    }

    public void WarmUp()
    {
        IsWarmedUp = true;
        RenderModule.Current.WarmUp(this);
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
