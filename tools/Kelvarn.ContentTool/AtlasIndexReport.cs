/*
 * Parses an atlas index with the game's own CAtlasMng and lists the result as text: a line of
 * totals, then each atlas followed by its sprites and its free rectangles. Numbers are formatted
 * with the invariant culture, so the text does not vary with the machine's locale.
 */
using System.Globalization;
using System.Text;
using Kelvarn.Game;

namespace Kelvarn.ContentTool;

/// <summary>"atlas-index FILE": an atlas index read as the client reads it, with each atlas's sprites and the free rectangles left after carving.</summary>
public static class AtlasIndexReport
{
    public static string Describe(byte[] index)
    {
        var mng = new CAtlasMng();
        mng.ReadData(index);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{mng.GetAllAtlasNumb()} atlases, {mng.GetAllSpriteNumb()} sprites\n");
        for (var a = 0; a < mng.m_AtlasPtr.m_nLeng; a++)
        {
            // A slot of the atlas table can be null; it gets no line.
            if (mng.m_AtlasPtr[a] is not { } atlas)
            {
                continue;
            }
            text.Append(CultureInfo.InvariantCulture, $"atlas {atlas.m_nAtlasID} \"{atlas.m_szAtlasName}\" {atlas.texWidth}x{atlas.texHeight} {atlas.coordinates}\n");
            // Sprites of all atlases share one table, so it is scanned in full for each atlas and
            // matched by atlas ID. A sprite whose ID matches no listed atlas is not printed.
            for (var s = 0; s < mng.m_SpritePtr.m_nLeng; s++)
            {
                if (mng.m_SpritePtr[s] is { } sprite && sprite.m_nAtlasID == atlas.m_nAtlasID)
                {
                    var o = sprite.outer;
                    text.Append(CultureInfo.InvariantCulture, $"  sprite {sprite.m_nNameID} \"{sprite.name}\" outer {o.x},{o.y},{o.width},{o.height}\n");
                }
            }
            foreach (var free in atlas.FreeAreas)
            {
                text.Append(CultureInfo.InvariantCulture, $"  free {free.x},{free.y},{free.width},{free.height}\n");
            }
        }
        return text.ToString();
    }
}
