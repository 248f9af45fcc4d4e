/*
 * Puts a player on the outfit mount, takes them off again and fills the mount's extra seats. A
 * change of the ride property leads through OnRideChange to Ride or UnRide. Ride hands the model
 * and motion paths to the model and animation components, and OnRideLoadComplete later starts the
 * paired mount and rider motions. The isRide flag on mPlayerData ties the steps together: Ride
 * raises it, and UnRide does nothing without it. The seats are rebuilt apart from this, from the
 * driver and passenger properties.
 */
using System.Text.Json;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Riding the outfit mount, alone or with passengers on the mount's extra seats.</summary>
public partial class PlayerEntity
{
    protected void OnRideChange(KvData? node)
    {
        if (IsHiddenPlayer() || node == null)
        {
            return;
        }
        if (IntProp(PropDefine.rideId) == 1)
        {
            Ride();
        }
        else
        {
            UnRide();
        }
        OnUpdateMoreMount();
    }

    /// <summary>
    /// Returns true once the mount is requested. Any refusal leaves the player on foot, because the
    /// dismount comes before the checks.
    /// </summary>
    public virtual bool Ride()
    {
        // Clears the previous mount's mix motion files before new ones are added below.
        UnRide();
        if (HasCosPlay() || IsSoul() || mEntityData == null)
        {
            return false;
        }
        var modelId = mEntityData.outlook.rideModelId;
        if (modelId <= 0)
        {
            return false;
        }
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        if (row.Length <= 0)
        {
            LogHelper.Error(Format("PlayerEntity:Ride() can't find config modelID = {0}", modelId));
            return false;
        }
        SetParamValue(ParamConst.B_SHOW, false);
        // Kept so that LoadError can tell whether a path that failed to load belongs to this
        // mount.
        mRideModelConfig = row;
        mPlayerModel?.Ride(ConfigHelper.GetModelPath(row) ?? string.Empty, row["modelScale"].AsFloat);
        mMountAnimation?.AddMixMotionFile(ConfigHelper.GetModelMotionPath(row));
        mAnimation?.AddMixMotionFile(RiderMotionPath(row));
        mExtraNamePos = VectorOf(row["lifePosition"]);
        if (mPlayerData != null)
        {
            mPlayerData.isRide = true;
        }
        return true;
    }

    /// <summary>The rider's own motions for a mount or throne row: "{path}/{profession}_{motion file}".</summary>
    protected string RiderMotionPath(FlexBuffers.FlxMap row) =>
        Format("{0}/{1}_{2}", row["path"].AsString ?? string.Empty, ProfShortName(), row["motionPrefabName"].AsString ?? string.Empty);

    public virtual bool UnRide()
    {
        if (mPlayerData?.isRide != true)
        {
            return false;
        }
        mMountAnimation?.StopMixMotion();
        mMountAnimation?.ClearMixMotionFile();
        mMountAnimation?.ClearAnimation();
        mAnimation?.StopMixMotion();
        mAnimation?.ClearMixMotionFile();
        mPlayerModel?.UnRide();
        mExtraNamePos = Vector3Zero;
        var motions = StateMotions();
        // Meditation picks its motion by the impart value; other states go back to their first
        // motion.
        if (GetCurState() == State.MEDITATION)
        {
            PlayMeditationMotion();
        }
        else if (motions.Length > 0)
        {
            PlayMotion(motions[0], true, null);
        }
        // Lowered last; from here a repeated call returns false at the top.
        mPlayerData.isRide = false;
        return true;
    }

    public virtual void OnRideLoadComplete(long value)
    {
        var go = mModel?.gameobject;
        if (go != null && go.Transform.Find(Part.MOUNT) != null)
        {
            mMountAnimation?.UpdateComponent(go);
        }
        PlayMountMotion();
    }

    protected void PlayMountMotion()
    {
        // A mounted player is shown standing or running, so another state is switched to STAND
        // before the motion names are read, as these depend on the state. A first motion "run"
        // gives "mount_run" for the mount and "ride_run" for the rider.
        var state = GetCurState();
        if (state != State.STAND && state != State.RUN)
        {
            SetCurState(State.STAND);
        }
        var motions = StateMotions();
        if (motions.Length == 0)
        {
            return;
        }
        mMountAnimation?.AppendMixMotion(Format("{0}_{1}", "mount", motions[0]));
        PlayMotion(Format("{0}_{1}", "ride", motions[0]), false, null);
    }

    protected void OnRideMagicIdChange(KvData node)
    {
        // This handler also serves driverId and passengerProfs. Just the rideMagicId node is
        // copied, and before the update, which reads driverMagicalId to find the seat models.
        if (node is PropBaseData prop && prop.name == PropDefine.rideMagicId)
        {
            CoreProp?.SetProp(PropDefine.driverMagicalId, (int)prop.GetNumber());
        }
        OnUpdateMoreMount();
    }

    protected void OnUpdateMoreMount()
    {
        // Old seats go first, since the rebuild can return early and would leave them in place.
        mPlayerModel?.DeleteMoreMountModel();
        OnUpdateMoreMountInfo();
    }

    public virtual void OnUpdateMoreMountInfo()
    {
        var prop = CoreProp;
        if (prop == null)
        {
            return;
        }
        var driver = prop.GetLongProp(PropDefine.driverId);
        var passenger = prop.GetIntProp(PropDefine.passengerId, true) > 1 && driver != 0;
        var profs = ParseProfs(prop.GetStringProp(PropDefine.passengerProfs));
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, prop.GetIntProp(PropDefine.driverMagicalId, true));
        // Set before the early return, so that losing the driver (driverId 0) also lifts the
        // hiding.
        KvLuaWrapper.RoleHideState(mId, passenger);
        if (driver == 0 || profs == null || row.Length <= 0)
        {
            return;
        }
        var models = row["passengerModel"].AsVector;
        var count = models.Length;
        // Entry 0 gets no seat, and entry i goes to seat i - 1. With three models, the professions
        // "2", "1", "3" put models[0] on seat 0 and models[2] on seat 1.
        for (int i = 1; i < profs.Length; i++)
        {
            if (!int.TryParse(profs[i], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var p) || p <= 0)
            {
                continue;
            }
            int modelId;
            // With several models the profession is a 1-based index into them; a single model
            // serves every profession.
            if (count > 1)
            {
                if (p > count)
                {
                    LogHelper.Warning(Format("PlayerEntity:OnUpdateMoreMountInfo() profession {0} has no seat model among {1}", p, count));
                    continue;
                }
                modelId = models[p - 1].AsInt;
            }
            else
            {
                modelId = count == 1 ? models[0].AsInt : 0;
            }
            mPlayerModel?.MoreRideMount(modelId, i - 1);
        }
    }

    /// <summary>
    /// Null stands for no usable list: empty text, malformed JSON or elements that are not strings.
    /// ["1","2"] parses, while [1,2] throws and ends as null.
    /// </summary>
    private static string[]? ParseProfs(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<string[]>(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
