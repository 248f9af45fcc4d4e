/*
 * Keeps the crowd of one layer, from registration to release. Register finds or builds the model's
 * base batch, puts a pooled instance in it and maps the entity to that base. Update packs the
 * batches and DrawMonster records and attaches their draws, so Update should come first in a
 * frame. Effects move an instance to another batch of its family and ResetMaterial brings it back,
 * while the map keeps pointing at the base, from which Find reaches every batch. When a family
 * empties it gets a release time, which CheckRelease tests before ReleaseModelRes drops it.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>The crowd of one render layer: a family of batches per model id and the map of registered entities.</summary>
public sealed class SkinGroup
{
    /// <summary>Seconds an emptied family waits before its release check may drop it.</summary>
    public const float ReleaseDelay = 28f;

    public GameObject? gameObject;
    public readonly ObjectPool<SkinObject> objectPools = new(null, null);
    public int layer;
    public readonly Dictionary<int, SkinComponentEx> SkinInfos = new();
    /// <summary>
    /// Base batches with no instances left, each with the frame time after which it may be dropped;
    /// Register takes a batch out again when it gains an instance.
    /// </summary>
    public readonly Dictionary<SkinComponentEx, float> ReleaseSkins = new();
    public readonly Dictionary<long, SkinComponentEx> EntitySkins = new();
    public readonly CommandBuffer cmdBuffer = new();
    /// <summary>
    /// Starts below any frame number, so the first DrawMonster records even in frame 0.
    /// </summary>
    public int renderFrame = -1;

    /// <summary>
    /// The group's own copy of each model's data, destroyed in Drop. The batch binds to this copy
    /// and not to the component on the registered object, so it does not depend on that object
    /// staying alive.
    /// </summary>
    private readonly Dictionary<int, SkinComponent> markers = new();

    public void Init(GameObject? go, int layer)
    {
        gameObject = go;
        this.layer = layer;
        if (layer == Layers.NameToLayer("Entity"))
        {
            cmdBuffer.Name = "MonsterRender";
        }
        else if (layer == Layers.NameToLayer("ModelRT"))
        {
            cmdBuffer.Name = "MonsterRenderRT";
        }
    }

    /// <summary>
    /// Returns the new instance, or null when the model has no batch and the target has no marker
    /// to build one from, when the entity is already registered, or when the batch is full.
    /// </summary>
    public SkinObject? Register(long entity, int model, GameObject? target)
    {
        var marker = target == null ? null : target.GetComponent<SkinComponent>();
        SkinInfos.TryGetValue(model, out var batch);
        var data = batch?.SkinData;
        if (batch != null && data != null && data.mesh == null && marker != null)
        {
            // The family's asset was unloaded: take the shared data again from the new object.
            data.CopyFrom(marker);
            // The data was refilled in the component the batch already holds, so Bind would return
            // early; the textures and materials are refreshed directly instead.
            RefreshFamily(batch, data);
        }
        if (batch == null)
        {
            if (marker == null)
            {
                return null;
            }
            batch = SkinManager.SkinPools.Get();
            SkinInfos[model] = batch;
            // Init has to precede Bind, which needs the shader type and culling choice and would
            // lose its data to a later Init.
            batch.Init(ShaderType.Default, layer, model);
            var copy = gameObject != null ? gameObject.AddComponent<SkinComponent>() : new GameObject("SkinData " + model).AddComponent<SkinComponent>();
            copy.CopyFrom(marker);
            markers[model] = copy;
            batch.Bind(copy);
        }
        var obj = objectPools.Get();
        obj.Reset();
        obj.entityId = entity;
        obj.model = model;
        obj.visible = true;
        obj.transform = target == null ? null : target.Transform;
        obj.crossFadeTime = 0f;
        obj.crossFadeProgress = 0f;
        obj.alpha = 1f;
        obj.emission = 0f;
        obj.group = this;
        // The map covers the whole group, so this also catches an entity registered under another
        // model, which the batch's own check would miss. The unused instance goes back to the
        // pool.
        if (EntitySkins.ContainsKey(entity) || !batch.Add(obj))
        {
            objectPools.Release(obj);
            return null;
        }
        EntitySkins[entity] = batch;
        // The family is in use again, so a pending release is cancelled.
        ReleaseSkins.Remove(batch);
        obj.Awake(batch.SkinData, batch.Material);
        SkinManager.onlyOne = obj;
        return obj;
    }

    private static void RefreshFamily(SkinComponentEx batch, SkinComponent data)
    {
        if (batch.Material != null && data.material != null)
        {
            batch.Material.CopyPropertiesFrom(data.material);
            // Instancing and the skinning keywords are set again after the copy, so they hold
            // whatever the source material carries.
            batch.Material.EnableInstancing = true;
            batch.Material.EnableKeyword("ROOTOFF_BLENDON_CROSSFADEROOTOFF");
            batch.Material.EnableKeyword("GPUSKIN");
        }
        foreach (var extra in batch.Extras.Values)
        {
            extra.ResetTex();
            if (extra.Material != null && data.material != null)
            {
                extra.Material.CopyPropertiesFrom(data.material);
            }
        }
        batch.ResetTex();
    }

    public bool ContainsEntity(long entity) => EntitySkins.ContainsKey(entity);

    public bool RemoveEntity(long entity)
    {
        if (!EntitySkins.TryGetValue(entity, out var mapped))
        {
            return false;
        }
        // The map names the base, but an effect may have moved the instance, so the batch that
        // really holds it is looked up. If none does, the stale mapping is dropped and the result
        // is still true.
        var holder = mapped.Find(entity);
        if (holder == null)
        {
            LogHelper.Error("remove entity error 1:" + entity);
            EntitySkins.Remove(entity);
            return true;
        }
        var obj = holder.GetObject(entity, true);
        if (obj != null)
        {
            // The links are cut before pooling, so that a pooled instance does not keep the group
            // or the scene object reachable.
            obj.group = null;
            obj.transform = null;
            objectPools.Release(obj);
        }
        holder.Remove(entity);
        EntitySkins.Remove(entity);
        var root = holder.Base;
        if (root.TotalObjectCount() == 0)
        {
            // The total is taken from the base so that instances in effect batches count. A family
            // emptied at frame time 100 may be released once the time passes 128.
            ReleaseSkins[root] = Time.FrameTime + ReleaseDelay;
        }
        return true;
    }

    /// <summary>The instance held by the entity's mapped batch, or by any batch of its family.</summary>
    public SkinObject? GetSkinObject(long entity) =>
        EntitySkins.TryGetValue(entity, out var batch) ? batch.Find(entity)?.GetObject(entity, false) : null;

    public GPUSkinningClip? PlayAnimation(SkinObject obj, string motion, float fade)
    {
        if (!EntitySkins.TryGetValue(obj.entityId, out var batch))
        {
            return null;
        }
        return (batch.Find(obj.entityId) ?? batch).PlayAnimation(obj, motion, fade);
    }

    public GPUSkinningAnimation? GetAnimation(int model) =>
        SkinInfos.TryGetValue(model, out var batch) ? EngineObject.Alive(batch.SkinData)?.anim : null;

    public GPUSkinningClip? GetClip(int model, int index) =>
        GetAnimation(model) is { } anim && index >= 0 && index < anim.clips.Length ? anim.clips[index] : null;

    /// <summary>
    /// The data is checked first, so a model without animation gives null without the warnings the
    /// batch's GetClip would log.
    /// </summary>
    public GPUSkinningClip? GetClip(int model, string motion) =>
        SkinInfos.TryGetValue(model, out var batch) && EngineObject.Alive(batch.SkinData)?.anim != null ? batch.GetClip(motion) : null;

    /// <summary>Records the group's draws once per engine frame and attaches them to the camera.</summary>
    public void DrawMonster(Camera camera)
    {
        // Detached first, so that repeated calls do not attach the buffer twice; it also stays
        // detached when nothing was recorded.
        camera.RemoveCommandBuffer(CameraEvent.BeforeTransparent, cmdBuffer);
        if (renderFrame < Time.FrameCount)
        {
            cmdBuffer.Clear();
            foreach (var batch in SkinInfos.Values)
            {
                batch.Render(cmdBuffer, camera);
            }
            renderFrame = Time.FrameCount;
        }
        if (cmdBuffer.SizeInBytes > 0)
        {
            camera.AddCommandBuffer(CameraEvent.BeforeTransparent, cmdBuffer);
        }
    }

    public void Update(float delta)
    {
        foreach (var batch in SkinInfos.Values)
        {
            batch.Update(delta);
        }
    }

    /// <summary>
    /// True means the model may be dropped, which includes a model with no batch. A family with
    /// instances loses any pending release time, and an empty one without such a time is not ready.
    /// </summary>
    public bool CheckRelease(int model, float now)
    {
        if (!SkinInfos.TryGetValue(model, out var batch))
        {
            return true;
        }
        if (batch.TotalObjectCount() > 0)
        {
            ReleaseSkins.Remove(batch);
            return false;
        }
        return ReleaseSkins.TryGetValue(batch, out var at) && at < now;
    }

    /// <summary>
    /// Drops the family without looking at instances or waiting time, so CheckRelease should be
    /// asked first.
    /// </summary>
    public void ReleaseModelRes(int model)
    {
        if (!SkinInfos.Remove(model, out var batch))
        {
            return;
        }
        Drop(model, batch);
        ReleaseSkins.Remove(batch);
    }

    private void Drop(int model, SkinComponentEx batch)
    {
        // The batch is cleared before its data component is destroyed and goes back to the pool
        // last, when it no longer owns a material or culling group.
        batch.Clear();
        if (markers.Remove(model, out var marker))
        {
            EngineObject.Destroy(marker);
        }
        SkinManager.SkinPools.Release(batch);
    }

    public void DoClean()
    {
        foreach (var (model, batch) in SkinInfos)
        {
            // Drop leaves SkinInfos alone, which lets this loop run over it; the maps are cleared
            // afterwards.
            Drop(model, batch);
        }
        SkinInfos.Clear();
        EntitySkins.Clear();
        ReleaseSkins.Clear();
    }

    /// <summary>
    /// Moves the instance to the transparent batch at alpha 1, then tweens alpha from 1 to target.
    /// False means the entity is not held here, and no tween starts.
    /// </summary>
    public bool SetAlphaEffect(long entity, float target, float duration)
    {
        if (!SetDeathFadeAnim(entity))
        {
            return false;
        }
        StartTween(entity, SkinManager.shaderPropID_GPUAlpha, 1f, target, duration, EaseType.OutCubic);
        return true;
    }

    public bool SetDeathFadeAnim(long entity)
    {
        if (!EntitySkins.TryGetValue(entity, out var mapped) || mapped.Find(entity) is not { } holder)
        {
            return false;
        }
        if (holder.ShaderType == ShaderType.UltimateTransparent || holder.ShaderType == ShaderType.PureTextureForceTransparent)
        {
            holder.SetAlpha(entity, 1f, 1f);
        }
        else
        {
            // GetExtra works from whichever batch holds the instance, so one that is showing a rim
            // moves directly to the transparent batch and leaves the rim batch. If the move fails,
            // it stays where it is.
            var to = holder.GetExtra(ShaderType.PureTextureForceTransparent);
            if (holder.MoveObject(entity, to))
            {
                to.SetAlpha(entity, 1f, 1f);
            }
        }
        // Mapped to the family's base: every batch of the family is found from it.
        EntitySkins[entity] = holder.Base;
        return true;
    }

    public bool SetRimEffect(long entity, float r, float g, float b, float power, float intensity, float duration)
    {
        if (!ShowBehitColorAnim(entity, r, g, b, power, intensity))
        {
            return false;
        }
        // The rim starts at full intensity and fades evenly to 0: with intensity 2 over 0.5
        // seconds, it is 1 after 0.25.
        StartTween(entity, SkinManager.shaderPropID_GPURimIntensity, intensity, 0f, duration, EaseType.Linear);
        return true;
    }

    /// <summary>
    /// Moves the instance to the rim batch, or just updates its values if it is already there, so a
    /// repeated hit restarts the colour without another move.
    /// </summary>
    public bool ShowBehitColorAnim(long entity, float r, float g, float b, float power, float intensity)
    {
        if (!EntitySkins.TryGetValue(entity, out var mapped) || mapped.Find(entity) is not { } holder)
        {
            return false;
        }
        var colour = new Vector4(r, g, b, 1f);
        if (holder.ShaderType == ShaderType.Rim)
        {
            holder.SetRimColor(entity, colour, power, intensity);
        }
        else
        {
            var to = holder.GetExtra(ShaderType.Rim);
            if (holder.MoveObject(entity, to))
            {
                to.SetRimColor(entity, colour, power, intensity);
            }
        }
        EntitySkins[entity] = holder.Base;
        return true;
    }

    public void ResetMaterial(long entity)
    {
        if (!EntitySkins.TryGetValue(entity, out var mapped) || mapped.Find(entity) is not { } holder || holder.ShaderType == ShaderType.Default)
        {
            return;
        }
        // Asking any batch of the family for the Default type gives the base. If the base is full,
        // the instance stays in its effect batch.
        var root = holder.GetExtra(ShaderType.Default);
        if (holder.MoveObject(entity, root))
        {
            EntitySkins[entity] = root;
        }
    }

    /// <summary>
    /// Applies one value to the instance in whichever batch holds it now; an entity that is gone is
    /// ignored, so a late tween step does no harm.
    /// </summary>
    public void UpdateMaterial(long entity, int propertyId, float value)
    {
        if (EntitySkins.TryGetValue(entity, out var mapped))
        {
            mapped.Find(entity)?.SetFloat(entity, propertyId, value);
        }
    }

    private static void StartTween(long entity, int propertyId, float from, float to, float duration, EaseType ease)
    {
        if (EffectHelper.CreateTween(TweenType.GpuMaterial) is not GpuMaterialTween tween)
        {
            return;
        }
        tween.SetParam(entity, propertyId, from, to, duration, ease);
        var manager = SkinManager.current;
        // The callbacks are attached before the tween starts, so its first step can already be
        // delivered. Without a current manager it runs with no callbacks.
        tween.onChanged = manager != null ? manager.UpdateMaterial : null;
        tween.onFinish = manager != null ? manager.ResetMaterial : null;
        EffectHelper.ExecuteTween(tween);
    }
}
