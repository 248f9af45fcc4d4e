/*
 * Holds the data of one purchase in public fields, without checking them, and gives a short text
 * form of it.
 */
using System.Globalization;

namespace Kelvarn;

/// <summary>One purchase as the channel SDK takes it.</summary>
public class U8PayParams
{
    public string? userId;
    public string? serverId;
    public string? playerId;
    public string? playerName;
    public string? playerLevel;
    public string? productId;
    public string? productName;
    public string? productDesc;
    public int chargeId;
    public string? postAmount;
    public string? timestamp;
    public string? custom;
    public string? exchange;
    public string? serverName;

    /// <summary>
    /// Prints eight of the fields, with postAmount ahead of productId. A null prints as empty text,
    /// so an unfilled instance gives just seven commas.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5},{6},{7}",
        userId, serverId, playerId, playerName, playerLevel, postAmount, productId, timestamp);
}
