using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>
/// A sprite sheet for inline images: all sprites of one texture asset, keyed by the number after the first '_' of
/// their names. Loads asynchronously; until then it has no sprites and no texture.
/// </summary>
public class SpriteAsset
{
    public Texture2D? texSource;
    public List<SpriteInfor> listSpriteInfor = new();

    /// <summary>Raised once the sprites are in, so texts drawn while the sheet was loading can draw their images.</summary>
    internal event Action? Filled;

    public SpriteAsset(string path)
    {
        var loader = ResourceHelper.resLoader;
        if (loader is null)
        {
            LogHelper.Error("SpriteAsset: no resource loader to load " + path);
            return;
        }
        loader.LoadTextureSprites(path, Fill);
    }

    internal SpriteAsset()
    {
    }

    /// <summary>Takes the loaded sprites; a later sprite with the same key replaces the earlier one in its place.</summary>
    internal void Fill(Sprite[]? sprites)
    {
        if (sprites is null)
        {
            return;
        }
        var order = new List<int>();
        var byKey = new Dictionary<int, Sprite>();
        foreach (var sprite in sprites)
        {
            if (!EngineObject.IsAlive(sprite) || !TryKey(sprite.Name, out var key))
            {
                continue;
            }
            if (!byKey.ContainsKey(key))
            {
                order.Add(key);
            }
            byKey[key] = sprite;
        }
        listSpriteInfor = new List<SpriteInfor>(order.Count);
        foreach (var key in order)
        {
            var s = byKey[key];
            listSpriteInfor.Add(new SpriteInfor { ID = key, name = s.Name, pivot = s.Pivot, rect = s.Rect, sprite = s });
        }
        texSource = listSpriteInfor.Count > 0 ? listSpriteInfor[0].sprite!.Texture : null;
        Filled?.Invoke();
    }

    internal static bool TryKey(string name, out int key)
    {
        var underscore = name.IndexOf('_');
        var text = underscore >= 0 ? name[(underscore + 1)..] : name;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out key);
    }
}
