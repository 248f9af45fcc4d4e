using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The hub's effect, screen, touch and audio operations: each forwards to its manager and is neutral without it.</summary>
public sealed partial class SceneManager
{
    /// <summary>Plays a scene effect; its object id, 0 when none was made.</summary>
    public long PlaySceneEffect(int effectId, Vector3 pos, bool useCache, bool isLoadWait, int sceneEffectTagID) =>
        mEffectMgr?.PlaySceneEffect(effectId, pos, useCache, isLoadWait, sceneEffectTagID)?.id ?? 0;

    public BaseEffect? PlaySceneEffect2(int effectId, Vector3 pos, bool useCache) => mEffectMgr?.PlaySceneEffect(effectId, pos, useCache, false, 0);

    public void RemoveSceneEffect(int effectConfigId, int sceneEffectTagId) => mEffectMgr?.RemoveSceneEffect(effectConfigId, sceneEffectTagId);

    public void RemoveSceneEffect(long effectObjId) => mEffectMgr?.RemoveSceneEffect(effectObjId);

    public RenderTexture? GetSceneRenderTexture() => mEffectMgr?.GetRenderTexture();

    public void SetCustomScreenEffect(bool enable, bool hideMainCamera) => mEffectMgr?.SetCustomScreenEffect(enable, hideMainCamera);

    /// <summary>The scene render texture's width over the screen's; 1 without one.</summary>
    public float GetResolutionRatio()
    {
        var texture = mEffectMgr?.GetRenderTexture();
        return texture == null || Screen.Width <= 0 ? 1f : texture.Width / (float)Screen.Width;
    }

    public void TouchScene(Vector3 screenPos) => mTouchMgr?.TouchScene(screenPos);

    public void TouchLock(bool isLocked) => mTouchMgr?.SetLock(isLocked);

    public long GetSelectEntityId() => mTouchMgr?.GetSelectEnitityId() ?? 0;

    // Client-made ids count from 2^31, so the selected id is taken whole.
    public void SetSelectEntityId(long entityId) => mTouchMgr?.SetSelectEntityId(entityId);

    public bool GetAudioOpenState() => mAudioMgr?.GetAudioOpenState() ?? false;

    /// <summary>The login music on the main camera's source: exactly 1 plays it, anything else stops it.</summary>
    public void SetLigonBgmVolume(float value)
    {
        var camera = GameObject.Find("Main Camera");
        var source = camera != null ? camera.GetComponent<AudioSource>() : null;
        if (source == null)
        {
            return;
        }
        if (value == 1f)
        {
            source.Enabled = true;
            source.Play();
        }
        else
        {
            source.Enabled = false;
            source.Stop();
        }
    }
}
