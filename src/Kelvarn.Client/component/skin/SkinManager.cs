/*
 * Stands between the rest of the client and the per-layer skin groups, which hold the instances
 * and batches. Init makes the groups and hooks the manager into CrowdSkinning, the scene hub's
 * draw slot and two events; Uninit takes these hooks out again. Calls by entity or model ask the
 * groups in turn until one answers, while Register and the draw calls choose a group by its layer.
 * Loop advances the groups and at intervals runs CheckRelease, which frees unused models, looks
 * for the scene light again and expires pooled objects. The debugging aids work on the instance in
 * the static onlyOne.
 */
using System.Collections;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The GPU-skinned crowd renderer: one <see cref="SkinGroup"/> per render layer ("Entity", then "ModelRT"),
/// advanced in its loop and drawn by the scene hub with one instanced draw per non-empty batch per camera.
/// It is made before the scene hub, so its loop fills the arrays the hub's loop draws in the same frame.
/// </summary>
public sealed partial class SkinManager : KvSingleton<SkinManager>, ICrowdSkinning, ISkinManager
{
    /// <summary>Loops between two release checks.</summary>
    public const int ReleaseCheckLoops = 180;

    public static SkinObject? onlyOne;
    public static int shaderPropID_GPUSkinning_TextureMatrix = -1;
    public static int shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame;
    public static int shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation;
    public static int shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade;
    public static int shaderPropID_GPURimColor;
    public static int shaderPropID_GPURimPower;
    public static int shaderPropID_GPURimIntensity;
    public static int shaderPropID_GPUAlpha;
    public static int layerRT;
    public static int layerEntity;

    /// <summary>Most instances a batch made from now on holds; a batch keeps the size it was made with.</summary>
    public static int LimitMax = 128;
    /// <summary>
    /// The zero scale shrinks an instance to a single point at the invisible position, so nothing
    /// of it is rasterized.
    /// </summary>
    public static Matrix4x4 InvisibleMatrix;

    /// <summary>Batches shared by every group and family.</summary>
    public static ObjectPool<SkinComponentEx> SkinPools = new(null, null);

    /// <summary>The live manager, for the tween callbacks; null while there is none.</summary>
    internal static SkinManager? current;

    /// <summary>
    /// The clip name that PlayAni plays; set it before calling.
    /// </summary>
    public string motion = string.Empty;
    /// <summary>
    /// Keyed by layer number. A layer that the project does not define has no entry, so code that
    /// looks up one layer must allow for a miss.
    /// </summary>
    public readonly Dictionary<int, SkinGroup> SkinGroups = new();
    private readonly HashSet<int> releasedModel = new();
    /// <summary>
    /// The verdict per model, gathered from the groups first and acted on afterwards, so that
    /// nothing is released while SkinInfos is being read.
    /// </summary>
    private readonly Dictionary<int, bool> release = new();
    private readonly List<int> scratch = new();
    private int releaseCount;
    /// <summary>
    /// Cameras that draw the "ModelRT" layer; null until the first RegisterCamera.
    /// </summary>
    private List<Camera>? cameras;
    /// <summary>
    /// Both handlers are held in fields because UnRegister must be given the same delegate that was
    /// registered; a new lambda would not be equal to it.
    /// </summary>
    private ParamsDelegate? mOnMainCameraChanged;
    private OneDelegate<long>? mOnRoleRemove;
    /// <summary>
    /// The draw handler found in SceneManager.skinDraw at Init, put back by Uninit.
    /// </summary>
    private ISkinManager? mHubDraw;

    public int ReleaseCount => releaseCount;

    protected override void Init()
    {
        shaderPropID_GPUSkinning_TextureMatrix = Shader.PropertyToId("_GPUSkinning_TextureMatrix");
        shaderPropID_GPUSkinning_TextureSize_NumPixelsPerFrame = Shader.PropertyToId("_GPUSkinning_TextureSize_NumPixelsPerFrame");
        shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation = Shader.PropertyToId(SkinComponentEx.FrameIndexName);
        shaderPorpID_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade = Shader.PropertyToId(SkinComponentEx.CrossFadeName);
        shaderPropID_GPURimColor = Shader.PropertyToId("_RimColor");
        shaderPropID_GPURimIntensity = Shader.PropertyToId("_RimIntensity");
        shaderPropID_GPURimPower = Shader.PropertyToId("_RimPower");
        shaderPropID_GPUAlpha = Shader.PropertyToId("_Alpha");
        layerEntity = Layers.NameToLayer("Entity");
        layerRT = Layers.NameToLayer("ModelRT");
        SkinGroups.Clear();
        foreach (var layer in new[] { layerEntity, layerRT })
        {
            // A negative number means the layer name is unknown. Leaving the group out makes
            // Register return null and the draw call do nothing for that layer.
            if (layer < 0)
            {
                LogHelper.Warning("SkinManager: a crowd layer is not defined; its group is left out");
                continue;
            }
            var group = new SkinGroup();
            group.Init(GameObject, layer);
            SkinGroups[layer] = group;
        }
        LimitMax = Graphics.MaxInstances;
        InvisibleMatrix = Matrix4x4.TRS(GlobalConstant.InVisiblePosition, Quaternion.Identity, Vector3.Zero);
        current = this;
        FindSceneLight();
        CrowdSkinning.manager = this;
        // Read before the next line overwrites it, or Uninit would have no earlier handler to
        // restore.
        mHubDraw = SceneManager.skinDraw;
        SceneManager.skinDraw = this;
        // The camera event is raised with an argument list: registered with that shape so it arrives.
        mOnMainCameraChanged = _ => OnMainCameraChanged();
        mOnRoleRemove = OnRoleRemove;
        EventDispatcher.Instance.Register(KvEventType.OnRoleRemove, mOnRoleRemove);
        EventDispatcher.Instance.Register(KvEventType.OnMainCameraUpdated, mOnMainCameraChanged);
    }

    /// <summary>
    /// Cleans the groups, then undoes the hooks of Init. The static references are reset only while
    /// they still point to this manager, so a manager or draw handler that took over in the
    /// meantime keeps its place.
    /// </summary>
    protected override void Uninit()
    {
        DoClean();
        if (mOnRoleRemove != null)
        {
            EventDispatcher.Instance.UnRegister(KvEventType.OnRoleRemove, mOnRoleRemove);
        }
        if (mOnMainCameraChanged != null)
        {
            EventDispatcher.Instance.UnRegister(KvEventType.OnMainCameraUpdated, mOnMainCameraChanged);
        }
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
        if (ReferenceEquals(CrowdSkinning.manager, this))
        {
            CrowdSkinning.manager = null;
        }
        if (ReferenceEquals(SceneManager.skinDraw, this))
        {
            SceneManager.skinDraw = mHubDraw;
        }
    }

    /// <summary>
    /// Disabling drops what the groups hold but leaves the hooks of Init in place; those go in
    /// Uninit.
    /// </summary>
    protected override void OnDisabled() => DoClean();

    protected override void Loop() => Advance(Time.DeltaTime, Time.FrameTime);

    /// <summary>One loop: every batch advances by <paramref name="delta"/>; every 180th loop runs the release check at <paramref name="now"/>.</summary>
    public void Advance(float delta, float now)
    {
        foreach (var group in SkinGroups.Values)
        {
            group.Update(delta);
        }
        // Calls 1 to 179 return here; call 180 resets the counter and runs the check. At 60 loops
        // a second that is one check every 3 seconds.
        if (++releaseCount < ReleaseCheckLoops)
        {
            return;
        }
        releaseCount = 0;
        CheckRelease(now);
    }

    /// <summary>
    /// Frees a model's resources only when no group objects. The models of all groups are merged
    /// first, so one that appears in both layers is judged once. For example, if the "Entity" group
    /// would let a model go but the "ModelRT" group refuses, its verdict is false and both groups
    /// keep it.
    /// </summary>
    private void CheckRelease(float now)
    {
        FindSceneLight();
        releasedModel.Clear();
        release.Clear();
        scratch.Clear();
        foreach (var group in SkinGroups.Values)
        {
            releasedModel.UnionWith(group.SkinInfos.Keys);
        }
        foreach (var model in releasedModel)
        {
            var free = true;
            foreach (var group in SkinGroups.Values)
            {
                // One refusal settles the verdict, so the remaining groups are not asked about
                // this model.
                if (!free)
                {
                    break;
                }
                free = group.CheckRelease(model, now);
            }
            release[model] = free;
        }
        foreach (var (model, free) in release)
        {
            if (free)
            {
                // Goes to every group, including one that has no batch of the model, so
                // ReleaseModelRes has to accept a model it does not hold.
                foreach (var group in SkinGroups.Values)
                {
                    group.ReleaseModelRes(model);
                }
            }
        }
        ExpirePooledObjects(now);
    }

    public bool IsCrowdSkinned(GameObject go) => go != null && go.GetComponent<SkinComponent>() != null;

    /// <summary>
    /// Returns null when the layer has no group or the group gives no instance, so callers must
    /// check the result before using it.
    /// </summary>
    public SkinObject? Register(long entity, int model, GameObject? go, int layer) =>
        SkinGroups.TryGetValue(layer, out var group) ? group.Register(entity, model, go) : null;

    ISkinObject? ICrowdSkinning.Register(long entityId, int modelId, GameObject go, int layer) => Register(entityId, modelId, go, layer);

    /// <summary>
    /// Stops at the first group that reports a removal, so one call takes the entity out of one
    /// group only. An unknown entity is ignored.
    /// </summary>
    public void RemoveEntity(long entity)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.RemoveEntity(entity))
            {
                return;
            }
        }
    }

    /// <summary>
    /// Searches the groups in turn, and null means that none has the entity. PlayAnimation by
    /// entity id relies on this and then does nothing.
    /// </summary>
    public SkinObject? GetSkinObject(long entity)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.GetSkinObject(entity) is { } obj)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>
    /// The group is found by trying: the first to return a clip has played it, and null means that
    /// no group did.
    /// </summary>
    public GPUSkinningClip? PlayAnimation(SkinObject obj, string name, float fade)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.PlayAnimation(obj, name, fade) is { } clip)
            {
                return clip;
            }
        }
        return null;
    }

    void ICrowdSkinning.PlayAnimation(ISkinObject skin, string name, float fade)
    {
        // An instance of another ISkinObject type is ignored without an error.
        if (skin is SkinObject obj)
        {
            PlayAnimation(obj, name, fade);
        }
    }

    public void PlayAnimation(long entity, string name, float fade)
    {
        if (GetSkinObject(entity) is { } obj)
        {
            PlayAnimation(obj, name, fade);
        }
    }

    public GPUSkinningAnimation? GetAnimation(int model)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.GetAnimation(model) is { } anim)
            {
                return anim;
            }
        }
        return null;
    }

    /// <summary>
    /// The first group that has the model's animation gives the answer, even if that is null for
    /// this index. The overload by name differs: it goes on to the next group until one finds the
    /// clip.
    /// </summary>
    public GPUSkinningClip? GetClip(int model, int index)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.GetAnimation(model) != null)
            {
                return group.GetClip(model, index);
            }
        }
        return null;
    }

    public GPUSkinningClip? GetClip(int model, string name)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.GetClip(model, name) is { } clip)
            {
                return clip;
            }
        }
        return null;
    }

    /// <summary>
    /// True once a group has taken the effect; false when none did, in which case nothing was
    /// started.
    /// </summary>
    public bool SetAlphaEffect(long entity, float target, float duration)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.SetAlphaEffect(entity, target, duration))
            {
                return true;
            }
        }
        return false;
    }

    void ICrowdSkinning.SetAlphaEffect(long entityId, float alpha, float time) => SetAlphaEffect(entityId, alpha, time);

    /// <summary>
    /// Passes on only red, green and blue; the colour's alpha is dropped, as is the result that
    /// tells whether an instance was found.
    /// </summary>
    void ICrowdSkinning.SetRimEffect(long entityId, Color color, float rimPower, float rimIntensity, float time) =>
        SetRimEffect(entityId, color.r, color.g, color.b, rimPower, rimIntensity, time);

    public bool SetRimEffect(long entity, float r, float g, float b, float power, float intensity, float duration)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.SetRimEffect(entity, r, g, b, power, intensity, duration))
            {
                return true;
            }
        }
        return false;
    }

    public void UpdateMaterial(long entity, int propertyId, float value) => FirstHolding(entity)?.UpdateMaterial(entity, propertyId, value);

    public void ResetMaterial(long entity) => FirstHolding(entity)?.ResetMaterial(entity);

    /// <summary>
    /// Finds the group for the two material calls, which quietly do nothing when it returns null.
    /// </summary>
    private SkinGroup? FirstHolding(long entity)
    {
        foreach (var group in SkinGroups.Values)
        {
            if (group.ContainsEntity(entity))
            {
                return group;
            }
        }
        return null;
    }

    /// <summary>
    /// Draws the "Entity" layer for the one camera given, unlike DrawMonsterRT, which goes through
    /// its own camera list.
    /// </summary>
    public void DrawMonster(Camera camera)
    {
        if (SkinGroups.TryGetValue(layerEntity, out var group))
        {
            group.DrawMonster(camera);
        }
    }

    public void DrawMonsterRT()
    {
        if (cameras == null || !SkinGroups.TryGetValue(layerRT, out var group))
        {
            return;
        }
        // Runs backwards so that a destroyed camera can be removed on the way without skipping the
        // next one. The cameras are therefore drawn in reverse order of registration.
        for (var i = cameras.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(cameras[i]))
            {
                cameras.RemoveAt(i);
                continue;
            }
            group.DrawMonster(cameras[i]);
        }
    }

    /// <summary>
    /// Adds without looking for duplicates, so register a camera once: a second entry would draw
    /// the group to it twice per call.
    /// </summary>
    public void RegisterCamera(Camera camera) => (cameras ??= new List<Camera>()).Add(camera);

    /// <summary>
    /// The emptied groups stay in SkinGroups, so lookups by layer still find them afterwards.
    /// </summary>
    public override void DoClean()
    {
        foreach (var group in SkinGroups.Values)
        {
            group.DoClean();
        }
    }

    /// <summary>The monster configuration the debugging aid <see cref="AddEntity"/> makes.</summary>
    public const int TestMonsterConfigId = 1109101;

    private const float TestCameraDepth = 20f;

    /// <summary>
    /// Debugging aid: a test monster at the origin, made by a routine: the persistent "Models" root, the scene
    /// hub's managers (loaded only when the hub has none yet, so a running game keeps its own), the monster through
    /// the script API and, when no main camera exists, a camera tagged as the main one.
    /// </summary>
    public void AddEntity() => KvCoroutine.Execute(AddEntityRoutine());

    private static IEnumerator AddEntityRoutine()
    {
        var models = GameObject.Find("Models");
        if (models == null)
        {
            models = new GameObject("Models");
            DontDestroyOnLoad(models);
        }
        // Set before the hub loads and the monster is made, so that both run with the root in
        // place. Recycle parents pooled objects under it too.
        GlobalContext.modelParent = models;
        // Alive turns a destroyed hub into null, so the test below covers both a missing and a
        // destroyed one.
        var hub = Alive(GlobalContext.sceneManager);
        if (hub != null && hub.mDataMgr == null)
        {
            hub.DoLoad();
        }
        // Leaves one step of the routine between the hub's loading and the making of the monster.
        yield return null;
        KvLuaWrapper.CreateEntity(EntityType.Monster, TestMonsterConfigId, 0f, 0f, 0f);
        // Tested only after the wait, so a main camera that has appeared by then is used and no
        // second one is made.
        if (GlobalContext.mainCamera == null)
        {
            var go = new GameObject("Main Camera") { Tag = Tags.MainCamera };
            go.AddComponent<Camera>().Depth = TestCameraDepth;
        }
    }

    /// <summary>Debugging aid: plays <see cref="motion"/> on the instance registered last, without a fade.</summary>
    public void PlayAni()
    {
        if (onlyOne != null)
        {
            PlayAnimation(onlyOne, motion, 0f);
        }
    }

    /// <summary>Debugging aids: step the last instance's frame; its next update takes the frame from its clock again.</summary>
    public void NextFrame() => StepFrame(1);

    public void PrevFrame() => StepFrame(-1);

    private static void StepFrame(int by)
    {
        if (onlyOne != null)
        {
            // The frame is neither wrapped nor clamped: stepping back from 0 gives -1.
            // SkinObject.UpdateJoints skips a frame below 0 or past the clip's last one and leaves
            // the joints where they were.
            onlyOne.frame += by;
        }
    }

    private void OnRoleRemove(long entity) => RemoveEntity(entity);

    /// <summary>
    /// Passes the camera change to every batch of every group, since each batch has its own
    /// UpdateCamera.
    /// </summary>
    private void OnMainCameraChanged()
    {
        foreach (var group in SkinGroups.Values)
        {
            foreach (var batch in group.SkinInfos.Values)
            {
                batch.UpdateCamera();
            }
        }
    }

    /// <summary>The first enabled directional light that lights <paramref name="layer"/>; the scene is searched at the release checks only.</summary>
    internal static Light? FirstDirectionalLight(int layer)
    {
        // Tests only the light that FindSceneLight stored and returns null if it fails, without
        // trying another. The mask has one bit per layer: for layer 8 the bit is 1 << 8 = 256, and
        // the light counts only if its mask contains it.
        var light = sceneLight;
        return light != null && light.Type == LightType.Directional && (light.CullingMask & (1 << layer)) != 0 && light.IsActiveAndEnabled ? light : null;
    }

    /// <summary>
    /// Refreshed by Init and by each release check, so a new light can go unnoticed for up to 180
    /// loops. FirstDirectionalLight tests type, mask and active state at each call, so changes to
    /// the stored light itself count at once.
    /// </summary>
    private static Light? sceneLight;

    private static void FindSceneLight() => sceneLight = GameObject.FindFirstComponent<Light>();
}
