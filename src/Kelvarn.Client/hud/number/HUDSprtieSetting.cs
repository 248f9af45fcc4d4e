namespace Kelvarn.Game;

/// <summary>The sprites of one damage type: head, back image, plus and minus signs and the ten digits.</summary>
public sealed class HUDSprtieSetting
{
    public int m_nHeadID;
    public int m_nAddID;
    public int m_nSubID;
    public int m_backImg;
    public int m_backOffsetX;
    public int[] m_NumberID = new int[10];

    /// <summary>Looks the sprites up by name; ids of empty names keep their values. May finish on a later frame.</summary>
    public async Task InitNumber(string? szHeadName, string? szPrefix, int symbol, string? backImg, int backOffsetX)
    {
        if (!string.IsNullOrEmpty(szHeadName))
        {
            m_nHeadID = await CAtlasMng.SpriteNameToID(szHeadName, string.Empty);
        }

        if (!string.IsNullOrEmpty(backImg))
        {
            m_backImg = await CAtlasMng.SpriteNameToID(backImg, string.Empty);
        }

        if (!string.IsNullOrEmpty(szPrefix))
        {
            if (symbol != 0)
            {
                m_nAddID = await CAtlasMng.SpriteNameToID(szPrefix + "+", string.Empty);
                m_nSubID = await CAtlasMng.SpriteNameToID(szPrefix + "-", string.Empty);
            }

            for (var i = 0; i < 10; i++)
            {
                m_NumberID[i] = await CAtlasMng.SpriteNameToID(szPrefix + (char)('0' + i), string.Empty);
            }
        }

        m_backOffsetX = backOffsetX;
    }
}
