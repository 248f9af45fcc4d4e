using System.Globalization;
using Kelvarn.Engine;

namespace Kelvarn.TestServers;

/// <summary>
/// The other players around the hero wear sample outfits (avatar, head and body, weapon, mount), the third of them
/// riding; the setting "thrones" seats the second on a throne and "jumps" sends the fourth along a jump path, and
/// tests can change any player's properties.
/// </summary>
public sealed partial class LogicServer
{
    public const int OutfitAvatar = 5320;
    public const int OutfitMount = 5314;
    public const int OutfitThrone = 5315;
    public const int SampleJumpPath = 5301;

    public const int OutfitSharedMount = 5317;

    private static readonly int[][] SampleOutfits =
    {
        new[] { OutfitAvatar, 5310, 5312, OutfitMount },
        new[] { OutfitAvatar, 5311, 5313, OutfitMount },
    };

    // The session's players also have a mount with three seats.
    private static readonly int[][] ScenarioOutfits = [.. SampleOutfits, [OutfitAvatar, 5310, 5313, OutfitSharedMount]];

    /// <summary>The id of the n-th player of the surroundings (every fifth entity is a player).</summary>
    public static long SurroundingPlayerId(int n) => FirstAoiId + n * 5 + 4;

    /// <summary>A player's add with its outfits and hit points; the third player rides its mount. Holds the codec lock.</summary>
    public SpObject PlayerAddMessage(long id, Vector3 at, int n)
    {
        // The sample avatar is the first profession's.
        var add = AddMessage(id, 1, 1, at);
        add.Insert("extra", PlayerExtra(SampleOutfits[n % SampleOutfits.Length], n == 0 ? 1 : 0));
        return add;
    }

    private string PlayerExtra(int[] outfits, int rideId)
    {
        var extra = SpCache.Instance().GetCacheSpObj(1);
        var list = SpCache.Instance().GetCacheSpObj(1);
        foreach (var outfit in outfits)
        {
            list.Append(outfit);
        }
        extra.Insert("magicalList", list);
        extra.Insert("extraAttr", Message(("base_hp", 1000L), ("base_hpMax", 1000L), ("rideId", rideId)));
        return Encode("PlayerExtraInfo", extra);
    }

    private string Encode(string typeName, SpObject body)
    {
        if (!TryEncode(mTypes.GetType(typeName), body, 1 << 12, out var stream))
        {
            throw new ArgumentException("does not encode as " + typeName, nameof(body));
        }
        body.DestroyObj();
        return Convert.ToBase64String(stream.Buffer, 0, stream.Position);
    }

    /// <summary>Changes properties of an entity in the surroundings ("EntityInfoChanged").</summary>
    public void SendEntityProps(long id, params (string Key, object Value)[] props)
    {
        var batch = new List<(int, SpObject)>();
        lock (mCodecLock)
        {
            var body = Message(("eid", id));
            body.Insert("extraAttr", Message(props));
            batch.Add((14, body));
        }
        PushAoi(batch);
        Log.Write("aoi: properties of " + id.ToString(CultureInfo.InvariantCulture));
    }

    private void SendPlayerActs(AoiEventKinds kinds)
    {
        if ((kinds & AoiEventKinds.Thrones) != 0)
        {
            SendEntityProps(SurroundingPlayerId(1), ("throneMagicId", OutfitThrone), ("throneStates", 1));
        }
        if ((kinds & AoiEventKinds.Jumps) != 0)
        {
            SendEntityProps(SurroundingPlayerId(3), ("jumpId", SampleJumpPath));
        }
    }
}
