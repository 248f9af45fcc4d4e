using FlexBuffers;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Data;

/// <summary>What an entity is before it has a data tree: kind, configuration, name, position, facing and mode.</summary>
public class BaseCoreData : KvData
{
    public EntityMode mode = EntityMode.MULT;
    public int[]? magicalList;
    public int etype;
    public long configID;
    public FlxMap config;
    public string? nickName;
    public int prof;
    public int level;

    // Identity, not all zeros: a zero quaternion is no rotation and normalises to NaN.
    public Quaternion rotation = Quaternion.Identity;
    public DistData distData;
    public bool isInitBuff;
    public List<Buff>? buffList;
    public ForwardData forwardData;
    public PosData posData;
    public HitBoxData attackBox;
    public BeHitBoxData behitBox;
    public int itemId;
    public long itemNum;

    public BaseCoreData() : base(DataDefine.Core, true, false)
    {
        posData = new PosData();
        forwardData = new ForwardData();
        attackBox = new HitBoxData();
        behitBox = new BeHitBoxData();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        AddData(posData);
        AddData(forwardData);
        AddData(attackBox);
        AddData(behitBox);
    }

    /// <summary>
    /// Takes the place of an older record of the same entity: the listeners of its position, forward and box
    /// nodes move here, and the sync switches follow (a switch turned on reports the newer values at once).
    /// </summary>
    public void TakeOver(BaseCoreData older)
    {
        posData.TakeListeners(older.posData);
        forwardData.TakeListeners(older.forwardData);
        attackBox.TakeListeners(older.attackBox);
        behitBox.TakeListeners(older.behitBox);
        posData.aysnState = older.posData.aysnState;
        forwardData.aysnState = older.forwardData.aysnState;
    }

    public Vector3 position
    {
        get => posData.GetPos();
        set => posData.SetPos(value);
    }

    public Vector3 forward
    {
        get => forwardData.GetPos();
        set => forwardData.SetPos(value);
    }

    public bool IsSingleMode() => !GlobalConstant.IS_NETWORK || mode == EntityMode.SINGLE;

    /// <summary>Fills the record from a server entity object; a missing required key raises <see cref="InvalidDataException"/>.</summary>
    public virtual void Parse(SpObject data, long entityId)
    {
        id = entityId;
        etype = Required(data, "etype").AsInt();
        configID = Required(data, "objId").AsLong();
        nickName = Required(data, "name").AsString();
        prof = Required(data, "prof").AsInt();
        level = Required(data, "level").AsInt();
        position = new Vector3(ProtoHelper.ToFloat(Required(data, "posx")), ProtoHelper.ToFloat(Required(data, "posy")), ProtoHelper.ToFloat(Required(data, "posz")));
        forward = new Vector3(ProtoHelper.ToFloat(Required(data, "forwardx")), ProtoHelper.ToFloat(Required(data, "forwardy")), ProtoHelper.ToFloat(Required(data, "forwardz")));
        LookAlongForward();
        var buffs = data["buffs"];
        if (buffs != null && buffs.IsTable())
        {
            foreach (var item in buffs.AsTable()!.Values)
            {
                if (item == null)
                {
                    continue;
                }
                buffList ??= new List<Buff>();
                buffList.Add(new Buff
                {
                    buffId = Required(item, "id").AsInt(),
                    layer = Required(item, "curLayer").AsInt(),
                    passTime = Required(item, "totalTick").AsLong(),
                    duration = Required(item, "duration").AsLong(),
                    creator = Required(item, "creator").AsLong(),
                });
            }
        }
    }

    /// <summary>Copies kind, configuration, name, level, position, facing and rotation into another record.</summary>
    public virtual void Copy(BaseCoreData? newData)
    {
        if (newData == null)
        {
            return;
        }
        newData.etype = etype;
        newData.configID = configID;
        newData.nickName = nickName;
        newData.prof = prof;
        newData.level = level;
        newData.position = position;
        newData.forward = forward;
        newData.rotation = rotation;
    }

    /// <summary>The rotation looks along the forward vector unless it is the zero vector.</summary>
    protected void LookAlongForward()
    {
        var f = forward;
        if (f != Vector3.Zero)
        {
            rotation = Quaternion.LookRotation(f, Vector3.Up);
        }
    }

    /// <summary>The value of a key the server always sends.</summary>
    /// <summary>
    /// Whether an exception from <see cref="Parse"/> means the object itself is malformed (a key missing, a value
    /// of the wrong type or range), so that only this object is rejected.
    /// </summary>
    public static bool IsMalformed(Exception e) =>
        e is InvalidDataException or InvalidCastException or ArgumentException or FormatException or OverflowException;

    protected static SpObject Required(SpObject data, string key)
    {
        var value = data[key];
        if (value == null || value.Value == null)
        {
            throw new InvalidDataException("entity object without \"" + key + "\"");
        }
        return value;
    }

    /// <summary>The per-kind details in "extra", decoded; null when empty or undecodable.</summary>
    protected static SpObject? DecodeExtra(SpObject data, string typeName)
    {
        var text = Required(data, "extra").AsString();
        return string.IsNullOrEmpty(text) ? null : ProtoHelper.DecodeMsg(text, typeName);
    }

    /// <summary>A new property map from a table, or null when the value is no table.</summary>
    protected static Dictionary<string, object>? PropMap(SpObject? table)
    {
        if (table == null || !table.IsTable())
        {
            return null;
        }
        var map = new Dictionary<string, object>();
        ProtoHelper.Convert2PropDic(table, map);
        return map;
    }

    protected static int[]? CopyList(int[]? list) => list == null ? null : (int[])list.Clone();
}
