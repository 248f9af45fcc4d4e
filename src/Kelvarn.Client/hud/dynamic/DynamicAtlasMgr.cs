using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// Run-time UI textures gathered into shared page textures and handed out as sprites by name; the space of a
/// name comes free when its last user lets go. Reached by the scripts through the global registry.
/// </summary>
public sealed class DynamicAtlasMgr : KvSingleton<DynamicAtlasMgr>
{
    private DynamicAtlas? altas;
    private readonly List<SaveTextureData> m_SaveTextureDataList = new();
    private readonly List<IntegerRectangle> m_IntegerRectangleList = new();

    private DynamicAtlas Atlas => altas ??= new DynamicAtlas();

    public DynamicAtlas? atlas => altas;

    public void SetTexture(Texture2D? sp, string name) => Atlas.SetTexture(sp, name);

    /// <summary>Whether the name is registered; a registered name gains a user.</summary>
    public bool isExistsTexture(string name) => Atlas.GetSpriteData(name) != null;

    /// <summary>A sprite over the name's place in its page, one user more; null for a name not registered.</summary>
    public Sprite? GetDynamicSprite(string name)
    {
        if (altas?.GetSpriteData(name) is not { } data)
        {
            return null;
        }
        return Sprite.Create(altas.GetTexture(data.texIndex), data.rect, new Vector2(0.5f, 0.5f), 100f);
    }

    public void ReleaseTexture(string name) => altas?.RemoveTexture(name, false);

    /// <summary>A record reset to no page, no users and no area.</summary>
    public SaveTextureData AllocateSaveTextureData()
    {
        if (m_SaveTextureDataList.Count == 0)
        {
            return new SaveTextureData();
        }
        var data = m_SaveTextureDataList[^1];
        m_SaveTextureDataList.RemoveAt(m_SaveTextureDataList.Count - 1);
        data.Reset();
        return data;
    }

    public void ReleaseSaveTextureData(SaveTextureData data) => m_SaveTextureDataList.Add(data);

    // Pooled rectangles may still sit in a free list, so a fresh one is always made.
    public IntegerRectangle AllocateIntegerRectangle(int x, int y, int width, int height)
    {
        if (m_IntegerRectangleList.Count > 0)
        {
            m_IntegerRectangleList.RemoveAt(m_IntegerRectangleList.Count - 1);
        }
        return new IntegerRectangle(x, y, width, height);
    }

    public void ReleaseIntegerRectangle(IntegerRectangle rectangle) => m_IntegerRectangleList.Add(rectangle);
}
