/*
 * Connects the state machine, the animation and the model of an entity. OnStateChange picks a
 * motion for the new state and PlayMotion starts it, storing the matching action row in
 * mMotionConfig for the key frames. ChangeModel hides the entity and marks motions as not ready
 * until OnMotionLoadCompelte shows it again; requests made in between are left with the animation
 * component. When the model's object arrives, OnGameObjectChanged passes it to the components and
 * restores what depends on it: scale, id tag and outfit effects.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Entity;

/// <summary>The state-machine facade, motions, audio and model changes of an entity.</summary>
public abstract partial class BaseEntity
{
    /// <summary>
    /// Reports STAND without a state machine, whereas IsStateOn answers false for any state in that
    /// case.
    /// </summary>
    public int GetCurState() => mState?.GetCurState() ?? State.STAND;

    public void SetCurState(int state) => mState?.SetCurState(state);

    public void SetParamValue(int id, bool value) => mState?.SetParamValue(id, value);

    public void SetParamValue(int id, long value) => mState?.SetParamValue(id, value);

    public void SetParamValue(int id, double value) => mState?.SetParamValue(id, value);

    public void SetParamValue(int id, FuncParamHandler value) => mState?.SetParamValue(id, value);

    public bool GetBoolValue(int id) => mState?.GetBoolValue(id) ?? false;

    public void AddData(string name, object value) => mState?.AddData(name, value);

    public void PauseSM(bool pause) => mState?.Pause(pause);

    public bool IsStateOn(int state) => mState != null && state == mState.GetCurState();

    public void PlayMotion(string? motionName, bool isFix, string? extraMotionPath)
    {
        if (motionName == null)
        {
            return;
        }
        if (!mMotionReady)
        {
            mAnimation?.SetWaitAndReplaceAnim(motionName, GetFixMotion(motionName));
            return;
        }
        var name = motionName;
        if (isFix && string.IsNullOrEmpty(extraMotionPath))
        {
            name = GetFixMotion(motionName) ?? motionName;
        }
        mMotionConfig = default;
        for (int i = 0; i < mActionListConfig.Length; i++)
        {
            var row = mActionListConfig[i].AsMap;
            if (row["name"].AsString == motionName)
            {
                mMotionConfig = row;
                break;
            }
        }
        EntityUtil.AddActionKey(mModelConfig, mMotionConfig, mAnimation);
        var loops = mMotionConfig.Length > 0 ? mMotionConfig["loops"].AsInt : 1;
        // Blends only if the motion belongs to a known state and the current state allows
        // cross-fading.
        var crossFade = EntityUtil.GetState(name) != 0 && EntityUtil.IsCrossFade(GetCurState());
        if (string.IsNullOrEmpty(extraMotionPath))
        {
            mAnimation?.PlayMotion(name, crossFade, loops);
        }
        else
        {
            mAnimation?.PlayExtraMotion(extraMotionPath, name, crossFade, loops);
        }
        // Lowered for the new motion; OnMotionPlayOver and OnMotionBreak raise it again.
        SetParamValue(ParamConst.B_MOTION_DONE, false);
    }

    public string? GetFixMotion(string motionName)
    {
        if (mAnimation != null && mAnimation.IsHaveMotion(motionName))
        {
            return motionName;
        }
        return CompatibleMotion(motionName);
    }

    /// <summary>The "motion_compatible" stand-in of a motion; null without a row.</summary>
    public static string? CompatibleMotion(string motionName)
    {
        var row = ConfigHelper.GetFlxConfig("motion_compatible", motionName);
        return row.Length > 0 ? row["replaceMotion"].AsString : null;
    }

    /// <summary>
    /// Whether the motion played (or ended) is the one asked for as <paramref name="action"/>: the action itself, or
    /// its compatible stand-in on a model that lacks it, so a skill played through a stand-in still starts and ends.
    /// </summary>
    public static bool IsPlayedAs(string? played, string? action) =>
        !string.IsNullOrEmpty(action) && !string.IsNullOrEmpty(played) && (played == action || played == CompatibleMotion(action));

    public virtual void UpdateMotionData(string? path) => mAnimation?.UpdateMotionData(path, true);

    public void AddKeyFrame(KeyFrameType type, float time) => mAnimation?.AddKeyFrame(type, time, -1);

    public virtual bool OnMotionPlayOver(string motion)
    {
        SetParamValue(ParamConst.B_MOTION_DONE, true);
        return true;
    }

    public bool OnMotionBreak(string motion)
    {
        // An interrupted motion counts as done too, otherwise a condition waiting for the flag
        // would never be met.
        SetParamValue(ParamConst.B_MOTION_DONE, true);
        return true;
    }

    public virtual void OnMotionLoadCompelte(long value)
    {
        mMotionReady = true;
        // Ends the hiding that ChangeModel started.
        UpdateVisible(true);
    }

    public void PlayAudio(int soundId)
    {
        // Sound id 0 means no sound.
        if (soundId == 0 || !SceneHelper.GetAudioOpenState())
        {
            return;
        }
        var row = ConfigHelper.GetFlxConfig("sound", soundId);
        if (row.Length <= 0)
        {
            return;
        }
        mAudio?.PlayAudio(row["soundPath"].AsString ?? string.Empty, soundId, row["isLoop"].AsBool, row["delayTime"].AsFloat);
    }

    public virtual void OnStateChange(long stateValue)
    {
        var state = (int)stateValue;
        var data = mEntityData;
        if (data == null)
        {
            return;
        }
        var prop = data.coreProp;
        if (state == State.THRONE)
        {
            // With a throne magic set, the throne state is expressed through properties: a rider
            // is dismounted first, throneStates becomes 1, and the method returns without playing
            // a motion or storing the state. Without one, THRONE is handled like any other state
            // below.
            if (prop.GetIntProp(PropDefine.rideId, true) > 0 && prop.GetIntProp(PropDefine.throneMagicId, false) > 0)
            {
                prop.SetProp(PropDefine.rideId, 0);
                prop.SetProp(PropDefine.throneStates, 1);
                return;
            }
            if (prop.GetIntProp(PropDefine.throneMagicId, false) > 0)
            {
                prop.SetProp(PropDefine.throneStates, 1);
                return;
            }
        }
        else if (prop.GetIntProp(PropDefine.throneStates, true) == 1)
        {
            // Any other state ends the throne, and the property is written only if it was set.
            prop.SetProp(PropDefine.throneStates, 0);
        }
        if (prop.GetBoolProp("sskillMagicUse"))
        {
            var hide = state is State.STAND or State.RUN or State.SHOW;
            // Skips the write when the relics are to be hidden and already are; the states outside
            // the list write false each time.
            if (!hide || !prop.GetBoolProp(PropDefine.relicsHideState))
            {
                prop.SetProp(PropDefine.relicsHideState, hide);
            }
        }
        var motion = data.GetMotion(state);
        if (motion != null)
        {
            PlayMotion(motion, false, data.GetMotionPath(state));
        }
        else
        {
            mStateMotion = EntityUtil.GetMotion(state);
            if (mStateMotion is { Length: > 0 })
            {
                PlayMotion(mStateMotion[0], true, null);
            }
        }
        data.stateData.state = state;
        if (data.stateData.state == State.DISAPPEAR)
        {
            data.fadeHandler.faded = false;
            mMaterial?.SetMaterialEffect(KvMaterial.EffectType.DeathFade, new object[] { 2.0f });
        }
    }

    public void ChangeModel(int modelId, bool updateAction)
    {
        if (modelId <= 0)
        {
            return;
        }
        mModelConfig = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, modelId);
        if (mModelConfig.Length <= 0)
        {
            LogHelper.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "KvEntity ChangeModel() can't find {0} model in config", modelId));
            return;
        }
        if (updateAction)
        {
            // LoadError passes false here, so the default model keeps the action rows of the model
            // it replaces.
            mActionListConfig = ConfigHelper.GetFlxConfigVector(ResourceDefine.ActionCfg, modelId);
        }
        // Done before the loads start, because a load that completes at once would otherwise have
        // its ready flag and visibility undone.
        mMotionReady = false;
        SetActive(false);
        mAnimation?.ChangeModel(modelId);
        mModel?.ChangeModelByPath(ConfigHelper.GetModelPath(mModelConfig) ?? string.Empty, mModelConfig["isNeedGenerateMesh"].AsInt == 1);
        UpdateMotionData(ConfigHelper.GetModelMotionPath(mModelConfig));
        var scale = mModelConfig["modelScale"].AsFloat;
        if (scale > 0f)
        {
            mModel?.SetScale(scale);
        }
    }

    public virtual void UpdateOutLook(OutLookData outlook)
    {
        // The same model means no reload, and the followers are left alone as well.
        if (mModelConfig.Length > 0 && mModelConfig["modelId"].AsInt == outlook.curModel)
        {
            return;
        }
        ChangeModel(outlook.curModel, true);
        if (mEntityData != null)
        {
            mEntityData.modelData.modelId = outlook.curModel;
            mEntityData.modelData.DirtyData();
        }
        OnCreateFollowEntity();
    }

    private void OnChangeOutLook(KvData node)
    {
        if (node is OutLookData outlook)
        {
            UpdateOutLook(outlook);
        }
    }

    public virtual void OnRenderChanged(long value)
    {
        var go = mModel?.gameobject;
        if (mAnimation is KvAnimation animation && EngineObject.IsAlive(go) && go!.GetComponent<Kelvarn.Engine.Animation>() == null)
        {
            // A render object without an Animation component of its own is handed to the animation
            // by this call.
            animation.OnUpdateOtherComponent(go, true);
        }
        if (mEntityData != null)
        {
            mEntityData.modelData.modelId = mEntityData.outlook.curModel;
            mEntityData.modelData.DirtyData();
        }
    }

    public virtual bool LoadError(string path)
    {
        // Comparing paths ignores a late failure of a model that has been replaced since.
        if (mModelConfig.Length > 0 && ConfigHelper.GetModelPath(mModelConfig) == path)
        {
            ChangeModel(EntityUtil.GetDefaultModelID(mType), false);
            return true;
        }
        return false;
    }

    public void LoadComplete(string path) => mListener?.Post(ComEvent.LOAD_COMPLETE, path);

    public virtual void OnGameObjectChanged(object[] args)
    {
        if (args.Length > 0)
        {
            // An argument of another type becomes null, and the components are then updated with
            // null.
            var go = args[0] as GameObject;
            for (int i = 0; i < mComList.Count; i++)
            {
                mComList[i]?.UpdateComponent(go);
            }
        }
        var scale = mModelConfig.Length > 0 ? mModelConfig["modelScale"].AsFloat : 0f;
        if (scale > 0f)
        {
            // The object is new, so the scale set in ChangeModel is applied to it again.
            mModel?.SetScale(scale);
        }
        var obj = mModel?.gameobject;
        if (EngineObject.IsAlive(obj))
        {
            // Stores the entity id on the object so the entity can be found from it; an existing
            // tag is reused.
            var tag = obj!.GetComponent<DataBehaviour>();
            if (!EngineObject.IsAlive(tag))
            {
                tag = obj.AddComponent<DataBehaviour>();
            }
            tag!.id = mId;
        }
        if (mAnimation == null)
        {
            // Without an animation component no motion load will report back, so the entity is
            // made ready here; otherwise it would stay hidden.
            OnMotionLoadCompelte(0);
        }
        OnEquipEffectChange();
    }
}
