using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelvarn;

/// <summary>
/// The JSON texts handed to the Java side: compact, keys in a fixed order, an unset text as null.
/// The Java side reads them by key, so the order is kept only to make the texts comparable.
/// </summary>
public static class PlatformJson
{
    // Names and texts stay readable in the Java side's log; nothing here goes into HTML.
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Init(in U8InitData data)
    {
        var flags = data;
        return Write(w =>
        {
            w.WriteString("isAudit", flags.isAudit ? "1" : "0");
            w.WriteString("reportUrl", flags.reportUrl);
            w.WriteString("channelKey", flags.channelKey);
            w.WriteString("deviceId", flags.deviceId);
            w.WriteString("extras", flags.extras);
        });
    }

    public static string Login(bool useSDKRealName, bool useAntiAddiction) => Write(w =>
    {
        w.WriteString("useSDKRealName", useSDKRealName ? "1" : "0");
        w.WriteString("useAntiAddiction", useAntiAddiction ? "1" : "0");
    });

    public static string Pay(U8PayParams data) => Write(w =>
    {
        w.WriteString("userId", data.userId);
        w.WriteString("playerName", data.playerName);
        w.WriteString("playerLevel", data.playerLevel);
        w.WriteString("productId", data.productId);
        w.WriteString("productName", data.productName);
        w.WriteString("productDesc", data.productDesc);
        w.WriteString("serverId", data.serverId);
        w.WriteString("postAmount", data.postAmount);
        w.WriteString("playerId", data.playerId);
        w.WriteString("timestamp", data.timestamp);
        w.WriteString("custom", data.custom);
        w.WriteString("exchange", data.exchange);
        w.WriteString("serverName", data.serverName);
    });

    /// <summary>The role data; the map id is not sent.</summary>
    public static string GameData(U8ExtraGameData data) => Write(w =>
    {
        w.WriteNumber("dataType", data.dataType);
        w.WriteString("roleID", data.roleID);
        w.WriteString("roleName", data.roleName);
        w.WriteString("roleLevel", data.roleLevel);
        w.WriteNumber("serverID", data.serverID);
        w.WriteString("serverName", data.serverName);
        w.WriteNumber("registTime", data.registTime);
        w.WriteNumber("changeTime", data.changeTime);
        w.WriteString("custom", data.custom);
        w.WriteString("roleSex", data.roleSex);
        w.WriteString("partyName", data.partyName);
        w.WriteString("roleType", data.roleType);
        w.WriteNumber("vipLevel", data.vipLevel);
        w.WriteNumber("diamond", data.diamond);
        w.WriteString("moneyType", data.moneyType);
    });

    /// <summary>One compact JSON object written by <paramref name="body"/>.</summary>
    internal static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Options))
        {
            writer.WriteStartObject();
            body(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }
}
