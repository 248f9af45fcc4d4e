using Kelvarn.Effect;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.Scripting;

namespace Kelvarn;

/// <summary>World effects on entities and in the scene, the model views' camera post-effects, and the scene's audio.</summary>
public static partial class KvLuaWrapper
{
    // ---- world effects ----

    /// <summary>The effect bound to the entity; its instance id, 0 without the entity or the effect.</summary>
    public static long AddEffectToEntity(long id, int effectId, int bindType, float rx, float ry, float rz) =>
        EntityOf<BaseEntity>(id)?.OnCreateEffectToEntity(effectId, bindType, new Vector3(rx, ry, rz)) ?? 0;

    /// <summary>The effect bound to the entity and turned towards the point.</summary>
    public static long AddEffectFacePoint(long id, int effectId, int bindType, float x, float y, float z, bool isLoadWait) =>
        EntityOf<BaseEntity>(id)?.OnCreateEffectFaceToPoint(effectId, bindType, new Vector3(x, y, z), isLoadWait) ?? 0;

    public static void RemoveEffectToEntity(long id, long effectId) => EntityOf<BaseEntity>(id)?.OnRemoveEffectToEntity(effectId);

    /// <summary>A scene effect at the point; its instance id, 0 when none was made.</summary>
    public static long AddEffectToScene(int effectId, float x, float y, float z, bool isLoadWait, int tagId, bool useCache) =>
        EngineObject.Alive(Hub)?.PlaySceneEffect(effectId, new Vector3(x, y, z), useCache, isLoadWait, tagId) ?? 0;

    public static void RemoveEffectToScene(long instanceId) => EngineObject.Alive(Hub)?.RemoveSceneEffect(instanceId);

    /// <summary>Removes the scene effects of the configuration and tag.</summary>
    public static void RemoveSceneEffect(int configId, int tagId) => EngineObject.Alive(Hub)?.RemoveSceneEffect(configId, tagId);

    public static void SetEffectInnerGroupActive(GameObject? go, int groupType, bool active) =>
        CommonHelper.SetEffectInnerGroupActive(go, GroupType(groupType), active);

    /// <summary>The groups and flags paired by index; the two lists must be as long as each other.</summary>
    public static void SetEffectInnerGroupsActive(GameObject? go, LuaTableRef types, LuaTableRef actives)
    {
        var typeList = types.ToList<object>();
        var flagList = actives.ToList<object>();
        if (typeList.Count != flagList.Count)
        {
            throw new LuaBindException("SetEffectInnerGroupsActive: " + typeList.Count + " group types but " + flagList.Count + " flags");
        }
        var groups = new KvEffectInnerGroupType[typeList.Count];
        var flags = new bool[flagList.Count];
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i] = typeList[i] is long t ? GroupType(t) : throw new LuaBindException("SetEffectInnerGroupsActive: group type " + (i + 1) + " is not a number");
            flags[i] = flagList[i] is bool b ? b : throw new LuaBindException("SetEffectInnerGroupsActive: flag " + (i + 1) + " is not a boolean");
        }
        CommonHelper.SetEffectInnerGroupsActive(go, groups, flags);
    }

    public static void UpdateEffectInnerGroupActiveInUI(GameObject? go, bool showUIGroup) => CommonHelper.UpdateEffectInnerGroupActiveInUI(go, showUIGroup);

    private static KvEffectInnerGroupType GroupType(long value) => Enum.IsDefined(typeof(KvEffectInnerGroupType), (int)value) && value is >= int.MinValue and <= int.MaxValue
        ? (KvEffectInnerGroupType)(int)value
        : throw new LuaBindException("no effect inner group type " + value);

    // ---- post-effects of model render-texture cameras ----

    /// <summary>Enabling adds and sets a UI bloom where the camera has none (one it has stays as it is); disabling turns it off.</summary>
    public static void AddModelRTUIBlommEffect(Camera? camera, bool enable, int iterations, float blurSpread, float luminanceThreshold)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        var bloom = camera!.GetComponent<UIBloomEffect>();
        if (!enable)
        {
            if (bloom != null)
            {
                bloom.Enabled = false;
            }
            return;
        }
        if (bloom != null)
        {
            return;
        }
        bloom = camera!.GameObject.AddComponent<UIBloomEffect>();
        bloom.iterations = iterations;
        bloom.blurSpread = blurSpread;
        bloom.luminanceThreshold = luminanceThreshold;
        bloom.Enabled = true;
    }

    public static void EnableModelRTBlur(Camera? camera, bool enable)
    {
        if (EngineObject.IsAlive(camera))
        {
            PostOf<KvPostEffect>(camera!, true)!.EnableRadialBlur(enable);
        }
    }

    /// <summary>The shared post-effect: its bloom set and on, its radial blur off, whatever the flag.</summary>
    public static void EnableModelRTBlurShare(Camera? camera, bool enable, int iterations, float startDownSampleScale, float downSampleScale,
        float threshold, float intensity, bool upSample, bool boxSample)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        var post = PostOf<KvPostEffectShare>(camera!, true)!;
        post.EnableRadialBlur(enable);
        SetBloom(post, iterations, startDownSampleScale, downSampleScale, threshold, intensity, upSample, boxSample);
        post.bloomParams.enable = true;
        post.radialBlurParams.enable = false;
    }

    /// <summary>Enabling adds a post-effect with its bloom on where there is none (one it has stays as it is); disabling turns its bloom off.</summary>
    public static void EnableModelRTBloom(Camera? camera, bool enable)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        var post = PostOf<KvPostEffect>(camera!, false);
        if (enable)
        {
            if (post == null)
            {
                PostOf<KvPostEffect>(camera!, true)!.EnableBloom(true);
            }
            return;
        }
        if (post != null)
        {
            post.EnableBloom(false);
        }
    }

    public static void EnableModelRTBloomByParams(Camera? camera, bool enable, int iterations, float startDownSampleScale, float downSampleScale,
        float threshold, float intensity, bool upSample, bool boxSample, float specIntensity)
    {
        if (!EngineObject.IsAlive(camera))
        {
            return;
        }
        var post = PostOf<KvPostEffect>(camera!, enable);
        if (post == null)
        {
            return;
        }
        post.EnableBloom(enable);
        if (enable)
        {
            SetBloom(post, iterations, startDownSampleScale, downSampleScale, threshold, intensity, upSample, boxSample);
            post.bloomParams.specIntensity = specIntensity;
        }
    }

    private static T? PostOf<T>(Camera camera, bool add) where T : KvPostEffect
    {
        var post = camera.GetComponent<T>();
        return post == null && add ? camera.GameObject.AddComponent<T>() : post;
    }

    private static void SetBloom(KvPostEffect post, int iterations, float startDownSampleScale, float downSampleScale, float threshold, float intensity,
        bool upSample, bool boxSample)
    {
        post.bloomParams.iterations = iterations;
        post.bloomParams.startDownSampleScale = startDownSampleScale;
        post.bloomParams.downSampleScale = downSampleScale;
        post.bloomParams.threshold = threshold;
        post.bloomParams.intensity = intensity;
        post.bloomParams.upSample = upSample;
        post.bloomParams.boxSample = boxSample;
    }

    // ---- audio ----

    /// <summary>Type 0 is the login music, played whatever the flag; other types play the sound or stop their source.</summary>
    public static void AudioPlayAndStop(int audioType, int soundId, bool stop)
    {
        var hub = Hub;
        if (hub == null)
        {
            return;
        }
        if (audioType == 0)
        {
            hub.SendEvent(MgrEvent.OnPlayLoginBgm, (long)soundId);
        }
        else if (stop)
        {
            hub.SendEvent(MgrEvent.OnStopSource, (long)audioType);
        }
        else if (soundId != 0)
        {
            hub.SendEvent(MgrEvent.OnPlaySource, audioType, soundId);
        }
    }

    public static void SetSourceVolume(int audioType, int volume) => EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnSetSourceVolume, audioType, volume);

    public static void SetBgSourceVolume(long volume) => EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnSetBgSourceVolume, volume);

    /// <summary>Switches the music, only while the player's role-info voice setting is on.</summary>
    public static void TurnOffBgm(bool off)
    {
        var setting = EngineObject.Alive(GlobalContext.performManager)?.GetSetting("role_info_voice", 1) ?? 1;
        if (setting == 1)
        {
            EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnMusicChange, off ? 0L : 1L);
        }
    }

    public static void SetLoginPause(long value) => EngineObject.Alive(Hub)?.SendEvent(MgrEvent.OnMusicPause, value);
}
