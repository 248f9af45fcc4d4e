using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One HUD sprite: its rectangles in atlas pixels (y from the top), the area it takes in its atlas's packing space,
/// and its ids. Records are pooled by <see cref="CAtlasMng"/>.
/// </summary>
public sealed class UISpriteInfo
{
    /// <summary>The name of records that stand for no sprite.</summary>
    public const string PlaceholderName = "Sprite";

    public string name = PlaceholderName;
    public Rect outer = new(0f, 0f, 1f, 1f);
    public Rect inner = new(0f, 0f, 1f, 1f);
    public IntegerRectangle? useArea;
    public bool rotated;
    public Vector2 offset;
    public float paddingLeft;
    public float paddingRight;
    public float paddingTop;
    public float paddingBottom;
    public int m_nNameID;
    public int m_nAtlasID;
    public string m_szAtlasName = string.Empty;
    public int m_nRef;
    public bool m_bStatic = true;
    public float m_fReleaseTime;

    public bool hasPadding => paddingLeft != 0f || paddingRight != 0f || paddingTop != 0f || paddingBottom != 0f;

    /// <summary>Takes the other record's look and ids; its use count, area and release state stay.</summary>
    public void Copy(UISpriteInfo other)
    {
        name = other.name;
        outer = other.outer;
        inner = other.inner;
        rotated = other.rotated;
        paddingLeft = other.paddingLeft;
        paddingRight = other.paddingRight;
        paddingTop = other.paddingTop;
        paddingBottom = other.paddingBottom;
        m_nNameID = other.m_nNameID;
        m_nAtlasID = other.m_nAtlasID;
        m_szAtlasName = other.m_szAtlasName;
        offset = other.offset;
    }

    public UISpriteInfo Clone()
    {
        var copy = CAtlasMng.AllocateSpriteData();
        copy.Copy(this);
        return copy;
    }

    /// <summary>The record of a sprite over part of a whole sheet texture; the sprite's rectangle counts y from the bottom, ours from the top.</summary>
    public void Copy(Sprite src, UITexAtlas atlas, string _name, int spriteId)
    {
        float h = src.Texture.Height;
        var r = src.Rect;
        var b = src.Border;
        name = src.Name;
        outer = new Rect(r.x, h - r.y - r.height, r.width, r.height);
        inner = new Rect(r.x + b.x, h - r.y - r.height + b.y, r.width - b.x - b.z, r.height - b.y - b.w);
        rotated = false;
        paddingLeft = paddingRight = paddingTop = paddingBottom = 0f;
        m_nNameID = spriteId;
        m_nAtlasID = atlas.m_nAtlasID;
        m_szAtlasName = atlas.m_szAtlasName;
    }

    public void Serailize(CSerialize ar)
    {
        ar.ReadWriteValue(ref name);
        ar.ReadWriteValue(ref outer);
        ar.ReadWriteValue(ref inner);
        ar.ReadWriteValue(ref rotated);
        ar.ReadWriteValue(ref paddingLeft);
        ar.ReadWriteValue(ref paddingRight);
        ar.ReadWriteValue(ref paddingTop);
        ar.ReadWriteValue(ref paddingBottom);
        ar.ReadWriteValue(ref m_szAtlasName);
        if (ar.GetVersion() > 0)
        {
            ar.ReadWriteValue(ref m_nNameID);
            ar.ReadWriteValue(ref m_nAtlasID);
        }
    }

    public void SerializeToTxt(SerializeText ar)
    {
        ar.ReadWriteValue("name", ref name);
        ar.ReadWriteValue("outer", ref outer);
        ar.ReadWriteValue("inner", ref inner);
        ar.ReadWriteValue("rotated", ref rotated);
        ar.ReadWriteValue("paddingLeft", ref paddingLeft);
        ar.ReadWriteValue("paddingRight", ref paddingRight);
        ar.ReadWriteValue("paddingTop", ref paddingTop);
        ar.ReadWriteValue("paddingBottom", ref paddingBottom);
        ar.ReadWriteValue("AtlasName", ref m_szAtlasName);
        if (ar.GetVersion() > 0)
        {
            ar.ReadWriteValue("NameID", ref m_nNameID);
            ar.ReadWriteValue("AtlasID", ref m_nAtlasID);
        }
    }
}
