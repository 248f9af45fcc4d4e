/*
 * Seats a player on a throne and shows the relic effect, both looked up through chained config
 * rows. Property handlers decide whether to call Throne or UnThrone, and RelicsOn or RelicsOff;
 * each "on" method first undoes the previous one, so a changed id replaces what is shown. The
 * isThrone flag and the relicsEffect handle record what there is to undo. The vector helpers at
 * the end read positions for thrones and mounts alike.
 */
using FlexBuffers;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>Sitting on a throne and showing the relic effect.</summary>
public partial class PlayerEntity
{
    protected static readonly Vector3 Vector3Zero = Vector3.Zero;

    protected void OnThroneMagicChange(KvData node)
    {
        if (IsHiddenPlayer())
        {
            return;
        }
        // Losing the throne id unseats the player, whatever throneStates says. A new id matters
        // here just for someone already in the THRONE state, whose throne is then replaced.
        if (IntProp(PropDefine.throneMagicId) <= 0)
        {
            if (mPlayerData?.isThrone == true)
            {
                UnThrone(false);
            }
            return;
        }
        if (node != null && GetCurState() == State.THRONE)
        {
            Throne();
        }
    }

    /// <summary>
    /// A throneStates of 1 sits down and any other value gets up. An id of 0 is left alone, since
    /// OnThroneMagicChange deals with that case.
    /// </summary>
    protected void OnThroneChange(KvData node)
    {
        if (IsHiddenPlayer() || IntProp(PropDefine.throneMagicId) == 0 || node == null)
        {
            return;
        }
        if (IntProp(PropDefine.throneStates) == 1)
        {
            Throne();
        }
        else
        {
            UnThrone(false);
        }
    }

    /// <summary>
    /// Follows throneMagicId to its MagicCfg row, then that row's model1 to the throne's ModelCfg
    /// row. If a step fails it returns false with the player already off the former throne.
    /// </summary>
    public virtual bool Throne()
    {
        UnThrone(false);
        if (HasCosPlay() || IsSoul())
        {
            return false;
        }
        var magicId = IntProp(PropDefine.throneMagicId);
        var row = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, magicId);
        if (row.Length <= 0)
        {
            LogHelper.Warning(Format("PlayerEntity:Throne() can't find config throneMagicId = {0}", magicId));
            return false;
        }
        // Turns away an id of zero or below even when the table holds a row for it.
        if (magicId <= 0)
        {
            return false;
        }
        var modelId = row["model1"].AsInt;
        var throne = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        if (throne.Length <= 0)
        {
            LogHelper.Warning(Format("PlayerEntity:Throne() can't find config modelID = {0}", modelId));
            return false;
        }
        mPlayerModel?.Throne(ConfigHelper.GetModelPath(throne) ?? string.Empty, ConfigHelper.GetModelMotionPath(throne) ?? string.Empty);
        mAnimation?.AddMixMotionFile(RiderMotionPath(throne));
        // Without a vector in the row the name offset keeps its present value.
        if (IsVector(throne["lifePos"]))
        {
            mExtraNamePos = VectorOf(throne["lifePos"]);
        }
        if (mPlayerData != null)
        {
            mPlayerData.isThrone = true;
        }
        return true;
    }

    /// <summary>
    /// Works in two ways. With needQuitState it lowers B_THRONE and returns false, leaving the
    /// model and isThrone untouched; without it, the throne is taken down at once, and true means
    /// the player was sitting.
    /// </summary>
    public virtual bool UnThrone(bool needQuitState)
    {
        if (needQuitState)
        {
            SetParamValue(ParamConst.B_THRONE, false);
            return false;
        }
        if (mPlayerData?.isThrone != true)
        {
            return false;
        }
        mPlayerModel?.UnThrone();
        mExtraNamePos = Vector3Zero;
        var motions = StateMotions();
        if (motions.Length > 0)
        {
            PlayMotion(motions[0], true, null);
        }
        mPlayerData.isThrone = false;
        return true;
    }

    public virtual void OnThroneLoadComplete(long value) => PlayThroneMotion();

    protected void PlayThroneMotion()
    {
        var motions = StateMotions();
        if (motions.Length > 0)
        {
            // Builds the name from the state's first motion, so "stand" becomes "throne_stand".
            PlayMotion(Format("{0}_{1}", "throne", motions[0]), false, null);
        }
    }

    /// <summary>
    /// Follows relicsMagicId to the RelicsMagic row, its magicalId to the MagicCfg row, and that
    /// row's skillEffect to the effect to play. Cosplay, soul form, fighting or an unset
    /// relicsMagicUse refuse it, and the old effect stays stopped.
    /// </summary>
    public virtual bool RelicsOn()
    {
        RelicsOff();
        var data = mEntityData;
        if (data == null || HasCosPlay() || IsSoul() || data.IsFightState() || !(CoreProp?.GetBoolProp(PropDefine.relicsMagicUse) ?? false))
        {
            return false;
        }
        var relic = IntProp(PropDefine.relicsMagicId);
        if (relic == 0)
        {
            return false;
        }
        var relicRow = ConfigHelper.GetFlxConfig(ResourceDefine.RelicsMagic, relic);
        if (relicRow.Length <= 0)
        {
            LogHelper.Warning(Format("PlayerEntity:relicsCfg() can't find config relicsMagicIndex = {0}", relic));
            return false;
        }
        var magicId = relicRow["magicalId"].AsInt;
        var magic = ConfigHelper.GetFlxConfig(ResourceDefine.MagicCfg, magicId);
        if (magic.Length <= 0)
        {
            LogHelper.Warning(Format("PlayerEntity:Relics() can't find config relicsMagicId = {0}", magicId));
            return false;
        }
        if (magicId <= 0)
        {
            return false;
        }
        var effect = magic["skillEffect"].AsInt;
        if (effect == 0)
        {
            LogHelper.Warning(Format("PlayerEntity:Relics() can't find config effectId1 = {0}", 0));
            return false;
        }
        // The handle is kept because RelicsOff needs it to stop the effect.
        relicsEffect = PlayEffect(effect, BindType.Origin, null, true, -1, Vector3Zero);
        return true;
    }

    /// <summary>
    /// The argument has no influence; both overloads do the same.
    /// </summary>
    public virtual bool RelicsOff(bool needQuitState) => RelicsOff();

    public virtual bool RelicsOff()
    {
        if (relicsEffect == null)
        {
            return false;
        }
        relicsEffect.Stop();
        relicsEffect = null;
        return true;
    }

    protected void OnRelicMagicChange(KvData node)
    {
        if (IsHiddenPlayer())
        {
            return;
        }
        // Stops the old relic even if the flags below forbid a new one.
        RelicsOff();
        var prop = CoreProp;
        if (prop != null && prop.GetBoolProp(PropDefine.relicsMagicUse) && prop.GetBoolProp(PropDefine.relicsHideState))
        {
            RelicsOn();
        }
    }

    /// <summary>
    /// Serves relicsMagicUse. Switching it off also ends here: RelicsOn stops the effect and then
    /// fails its own check of that flag.
    /// </summary>
    protected void OnRelicChange(KvData node) => RelicsOn();

    /// <summary>
    /// Mind the name: a true relicsHideState shows the relic and false stops it.
    /// </summary>
    protected void OnRelicHideChange(KvData node)
    {
        if (CoreProp?.GetBoolProp(PropDefine.relicsHideState) == true)
        {
            RelicsOn();
        }
        else
        {
            RelicsOff();
        }
    }

    protected static bool IsVector(FlxValue value) => !value.IsNull && TypesUtil.IsAVector(value.ValueType);

    /// <summary>
    /// Anything but a vector of at least three elements gives zero, and further elements are
    /// ignored: [0, 2, 0, 9] becomes (0, 2, 0).
    /// </summary>
    protected static Vector3 VectorOf(FlxValue value)
    {
        if (!IsVector(value))
        {
            return Vector3Zero;
        }
        var v = value.AsVector;
        return v.Length >= 3 ? new Vector3(v[0].AsFloat, v[1].AsFloat, v[2].AsFloat) : Vector3Zero;
    }
}
