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


    public void WarmUp()
    {
        IsWarmedUp = true;
        RenderModule.Current.WarmUp(this);
    }

    internal override void RunDestroy() => IsDestroyed = true;
}
