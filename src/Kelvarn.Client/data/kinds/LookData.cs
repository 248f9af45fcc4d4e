namespace Kelvarn.Data;

/// <summary>The data tree of an outlook (a dressed model without fight).</summary>
public class LookData : EntityData
{
    public int magicComId;

    public LookData(BaseCoreData core) : base(core)
    {
    }
}
