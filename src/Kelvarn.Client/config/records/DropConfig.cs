namespace Kelvarn.Config;

/// <summary>Row of the table "goods_type".</summary>
public class DropConfig : EntityConfig
{
    public int goodsId;
}
