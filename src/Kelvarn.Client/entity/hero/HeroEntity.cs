/*
 * Ties the hero's data tree to its components and keeps three things in step with them: a
 * temporary speed boost, the running sound and the flow manager's isHeroShow flag. Init binds the
 * stick, name and attack-trigger callbacks, and Uninit releases them from the same nodes. A boost
 * overwrites base_speed in the property data, with mOldSpeed holding the value to go back to, so
 * AddSpeed and RevertSpeed belong in pairs. State changes reach UpdateRunAudio through
 * OnStateChange, and the sound chosen there depends on that boosted speed. A model that shows, has
 * no row or finally fails to load ends in HeroShown, so loading can finish either way.
 */
using System.Globalization;
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>
/// The local player's own character. It turns the joystick and click input of its data tree into moves, sprints
/// and quick-runs with speed boosts, plays its footsteps, is always in view and outlined, and in network mode
/// tells the server its sprints, jumps, teleports and motion offsets instead of waiting for them.
/// </summary>
public partial class HeroEntity : FightEntity
{
    /// <summary>
    /// These parameters are read once, when the class's static fields are initialised, so the
    /// parameter table has to be loaded before anything touches them; a later change to the table
    /// has no effect here.
    /// </summary>
    public static readonly int ROLL_DIS = ParamConfigHelper.GetInt("rollDis", 0);
    public static readonly float ADD_SPEED_MULT = ParamConfigHelper.GetFloat("quickAddSpped");
    public static readonly float MOUNT_SPEED_MULT = ParamConfigHelper.GetFloat("mountAddSpped");
    public static readonly int RUN_AUDIO_ID = ParamConfigHelper.GetInt("runAudio", 0);
    public static readonly int SPEED_RUN_AUDIO_ID = ParamConfigHelper.GetInt("runQuickAudio", 0);

    private const int ROLL_QUICK_ON = 2;
    private const int ROLL_QUICK_OFF = 3;

    /// <summary>
    /// The two x-ray argument lists differ only in their last value. They are static and shared, so
    /// changing an element would change it for later calls too.
    /// </summary>
    private static readonly object[] sXrayPBR = { new Color(0.05f, 0.82f, 0.93f, 0.5f), 2.0f, 10.0f, false };
    private static readonly object[] sXraySkin = { new Color(0.05f, 0.82f, 0.93f, 0.5f), 2.0f, 10.0f, true };
    private static readonly object[] sPBRFilter = { ShaderType.KvPlayerSimplePBR };
    private static readonly object[] sSkinFilter = { ShaderType.KvPlayerSkin };

    protected int mRunAudioID;
    /// <summary>
    /// The base_speed from before the boost. Zero means there is nothing to restore, and
    /// RevertSpeed tests for exactly that.
    /// </summary>
    protected float mOldSpeed;
    protected float mAddSpeed;
    protected HeroData? mHeroData;
    protected int mRideSoundId;

    /// <summary>
    /// The callbacks are kept in fields because unbinding needs the very delegate that was bound; a
    /// fresh lambda in Uninit would not match it.
    /// </summary>
    private readonly OnDataNotify mOnHeroStickChange;
    private readonly OnDataNotify mOnNameChange;
    private readonly OneDelegate<long> mOnTriggerAction;
    private PropBaseData? mNameProp;

    public HeroEntity()
    {
        mOnHeroStickChange = n => OnHeroStickChange(n);
        mOnNameChange = n => OnNameChange(n);
        mOnTriggerAction = v => OnTriggerAction(v);
    }

    protected override void InitComponent()
    {
        base.InitComponent();
        // Set after the base call, so that mState ends up holding the hero's own state machine.
        mState = Add<IState>(new PlayerSM());
    }

    /// <summary>The hero is always in view.</summary>
    public override bool inView
    {
        get => true;
        set { }
    }

    public HeroData? heroData => mHeroData;

    /// <summary>The boost factor now applied; 0 without one.</summary>
    public float addSpeed => mAddSpeed;

    /// <summary>
    /// Looks up the "player" row by profession. Without a row the model id becomes 0 and the
    /// nickname stands in for the row's name. mHeroData is null when the entity data is of another
    /// type, which is why its users test for null.
    /// </summary>
    protected override void GenEntityConfig()
    {
        mHeroData = mEntityData as HeroData;
        var core = mEntityData!.coreData;
        var row = ConfigHelper.GetFlxConfig("player", core.prof.ToString(CultureInfo.InvariantCulture));
        var config = mConfigData!;
        config.config = row;
        config.configId = core.prof;
        config.modelId = row.Length > 0 ? row["modelId"].AsInt : 0;
        config.name = row.Length > 0 ? row["name"].AsString : core.nickName;
    }

    public override void Init()
    {
        if (mAnimation != null)
        {
            mAnimation.alwaysActive = true;
        }
        base.Init();
        var data = mHeroData;
        if (data != null)
        {
            data.stickData.Bind(mOnHeroStickChange);
            data.coreProp.SetProp(PropDefine.isFobidSprint, false);
            data.coreProp.SetProp(PropDefine.hideState, false);
            // Creates the name property from the nickname, or from an empty string, when the tree
            // has none yet, so there is a node to bind to. The node is kept in mNameProp so that
            // Uninit unbinds from this one and not from a later lookup.
            mNameProp = data.coreProp.GetProp(PropDefine.name) ?? data.coreProp.SetProp(PropDefine.name, data.coreData.nickName ?? string.Empty);
            mNameProp?.Bind(mOnNameChange);
            data.outlook.materialId = 1;
        }
        mListener?.AddEvent(ComEvent.ATTACK_TRIGGER_ACTION, mOnTriggerAction);
        SetCurState(State.STAND);
        if (mModelConfig.Length <= 0)
        {
            HeroWithoutModel("its model " + (mEntityData?.outlook.curModel ?? 0).ToString(CultureInfo.InvariantCulture) + " has no row");
        }
    }

    /// <summary>
    /// The callbacks are released first, while mHeroData, mNameProp and the listener can still be
    /// reached; clearing those fields earlier would leave the bindings in place.
    /// </summary>
    public override void Uninit()
    {
        mHeroData?.stickData.UnBind(mOnHeroStickChange);
        mNameProp?.UnBind(mOnNameChange);
        mNameProp = null;
        mListener?.RemoveEvent(ComEvent.ATTACK_TRIGGER_ACTION, mOnTriggerAction);
        base.Uninit();
        mOldSpeed = 0f;
        mAddSpeed = 0f;
        mRunAudioID = 0;
        mRideSoundId = 0;
        mHeroData = null;
    }

    /// <summary>
    /// Only an explicit lock stops the hero: with no hero data the comparison gives null != true,
    /// which holds, and the base class decides alone.
    /// </summary>
    public override bool CanMove(bool isForce) => mHeroData?.isLocked != true && base.CanMove(isForce);

    private PropData? CurProps => mEntityData?.propertyData;

    /// <summary>
    /// Saves the present base_speed and writes the boosted one: with 4 and a mult of 0.5 it stores
    /// 4 and sets 4 + 4 * 0.5 = 6. The property must hold the unboosted speed at this point, since
    /// whatever is read here is what RevertSpeed restores.
    /// </summary>
    public void AddSpeed(float mult)
    {
        var props = CurProps;
        if (props == null)
        {
            return;
        }
        mOldSpeed = props.GetFloatProp(PropDefine.base_speed, false);
        mAddSpeed = mult;
        props.SetProp(PropDefine.base_speed, mOldSpeed + (mOldSpeed * mult));
    }

    /// <summary>
    /// Writes the saved speed back and clears both boost fields, so a second call finds mOldSpeed
    /// at 0 and changes nothing.
    /// </summary>
    public void RevertSpeed()
    {
        if (mOldSpeed <= 0f)
        {
            return;
        }
        CurProps?.SetProp(PropDefine.base_speed, mOldSpeed);
        mOldSpeed = 0f;
        mAddSpeed = 0f;
    }

    /// <summary>
    /// Applies the current boost again on top of a base_speed that was rewritten meanwhile. If the
    /// base went from 4 to 5 under a boost of 0.5, the speed becomes 7.5 and a later revert returns
    /// to 5.
    /// </summary>
    public void ResetAddSpeed()
    {
        if (mAddSpeed > 0f)
        {
            AddSpeed(mAddSpeed);
        }
    }

    /// <summary>Called by the registry when it registers the kept hero again, after refreshing its properties.</summary>
    public override void ResetLocalData()
    {
        // The boost has to be applied anew because the refresh has put the plain base_speed back,
        // while mAddSpeed still remembers the factor.
        mAttack?.ResetAttackState();
        if (mAddSpeed > 0f)
        {
            AddSpeed(mAddSpeed);
        }
        mFightData?.buffData.ClearData();
    }

    /// <summary>
    /// Works out which sound should be playing and acts only on a difference, so repeated calls do
    /// not restart it. Outside RUN the answer is 0, which just stops the old one. A ride sound
    /// takes precedence over both footstep sounds.
    /// </summary>
    public void UpdateRunAudio()
    {
        var wanted = 0;
        if (GetCurState() == State.RUN)
        {
            if (mRideSoundId != 0)
            {
                wanted = mRideSoundId;
            }
            else
            {
                // Without a config row the threshold is float.MaxValue, which leaves the normal
                // running sound. With a quickRunSpeed of 6, a speed of exactly 6 already counts as
                // quick.
                var quick = mConfigData?.config is { Length: > 0 } row ? row["quickRunSpeed"].AsFloat : float.MaxValue;
                wanted = (CurProps?.GetFloatProp(PropDefine.base_speed, true) ?? 0f) >= quick ? SPEED_RUN_AUDIO_ID : RUN_AUDIO_ID;
            }
        }
        if (wanted == mRunAudioID)
        {
            return;
        }
        if (mRunAudioID != 0)
        {
            mAudio?.StopAudio(mRunAudioID);
        }
        mRunAudioID = wanted;
        if (wanted != 0)
        {
            PlayAudio(wanted);
        }
    }

    public override void OnStateChange(long stateValue)
    {
        base.OnStateChange(stateValue);
        if ((int)stateValue == State.SPRINT)
        {
            OnRollHandler();
        }
        // Comes after the base call and the roll handler, so the sound is chosen from the state
        // and speed they leave behind.
        UpdateRunAudio();
    }

    /// <summary>
    /// Each filter is set just before the effect meant for its shader type, so the pairs must stay
    /// together. It runs again whenever the game object or its rendering changes, to put the
    /// outline on the new materials.
    /// </summary>
    public void SetMaterialEffectXray()
    {
        if (mMaterial is not KvMaterial material)
        {
            return;
        }
        material.SetShaderTypeFilters(sPBRFilter);
        material.SetMaterialEffect(KvMaterial.EffectType.KvPlayerSimplePBRXray, sXrayPBR);
        material.SetShaderTypeFilters(sSkinFilter);
        material.SetMaterialEffect(KvMaterial.EffectType.KvPlayerSkinXray, sXraySkin);
    }

    public override void OnGameObjectChanged(object[] args)
    {
        base.OnGameObjectChanged(args);
        SetMaterialEffectXray();
        EngineObject.Alive(GlobalContext.sceneManager)?.AddHeroPointLight(GetGameObject());
    }

    public override void OnRenderChanged(long value)
    {
        base.OnRenderChanged(value);
        SetMaterialEffectXray();
    }

    protected override void OnShown(bool shown)
    {
        if (shown)
        {
            // The hero's light hangs under its model object, which exists only now.
            EngineObject.Alive(GlobalContext.sceneManager)?.AddHeroPointLight(GetGameObject());
            HeroShown();
        }
    }

    public override void UpdateOutLook(OutLookData outlook)
    {
        base.UpdateOutLook(outlook);
        if (mModelConfig.Length <= 0)
        {
            HeroWithoutModel("its model " + outlook.curModel.ToString(CultureInfo.InvariantCulture) + " has no row");
        }
    }

    public override bool LoadError(string path)
    {
        var handled = base.LoadError(path);
        // Without a default model of its kind the hero's failed model is final.
        if ((!handled || EntityUtil.GetDefaultModelID(mType) <= 0) && (mModel as KvModel)?.prefabPath == path)
        {
            HeroWithoutModel("its model " + path + " does not load");
        }
        return handled;
    }

    // A hero that can never show would hold the game at its loading screen.
    private void HeroWithoutModel(string why)
    {
        // Once the hero counts as shown, later model failures neither log here nor set the flag
        // again.
        if (EngineObject.Alive(GlobalContext.flowManager)?.isHeroShow == true)
        {
            return;
        }
        LogHelper.Error("the hero " + mId.ToString(CultureInfo.InvariantCulture) + " shows without a model: " + why);
        HeroShown();
    }

    private static void HeroShown()
    {
        var flow = GlobalContext.flowManager;
        if (EngineObject.IsAlive(flow))
        {
            flow!.isHeroShow = true;
        }
    }

    /// <summary>In soul state the attack stops; the hero is faded, never hidden.</summary>
    public virtual void OnSoulChange(bool isSoul)
    {
        if (isSoul)
        {
            StopAttack();
        }
        // The hero is both ids of the effect, and isSoul is passed on, so leaving the soul state
        // goes through the same call with false.
        mEntityData?.effect.Trigger((int)SpecialEffect.Fade, mId, mId, isSoul);
    }

    public virtual void OnNameChange(KvData node)
    {
        // Copies the new name into the connection parameters; a node of another type is ignored.
        if (node is PropBaseData name)
        {
            ConnectHelper.connectParams.rolename = name.GetStringValue();
        }
    }
}
