/*
 * Draws many instances of one skinned model in a single instanced call, with the animation read
 * from a texture. Init sizes the arrays and resets the state, and Bind must follow it to supply
 * mesh, clips, texture and material. Each frame Update advances the clocks and packs the visible
 * instances into the front of the arrays; Render records a draw from them, so it shows what the
 * last Update packed. An effect that needs another shader moves the instance to another batch of
 * the family through MoveObject. Dispose and Clear give up the material and the culling group.
 */
using Kelvarn.Com;
using Kelvarn.Effect;
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// One instanced batch of one crowd model with one shader type. Per-instance data lives in arrays sized when the
/// batch is made, rewritten in place each frame in visible order and drawn in one instanced draw per camera.
/// A family is a base batch (<see cref="ShaderType.Default"/>) and the extra batches its effects need; every extra
/// is made and found through the base, so the base's update and drawing reach all of them.
/// </summary>
public sealed class SkinComponentEx
{
    public const string RimShaderPath = "Shader/Kelvarn/SelfIllumination/RimCutoff.shader";
    public const string TransparentShaderPath = "Shader/Kelvarn/PureTexture/PureTextureForceTransparent_gpu.shader";
    /// <summary>
    /// Per-instance vector that Pack fills and Render uploads: x is the frame, y the clip's
    /// pixelSegmentation.
    /// </summary>
    public const string FrameIndexName = "_GPUSkinning_FrameIndex_PixelSegmentation";
    /// <summary>
    /// Per-instance vector for the clip being faded out: x frame, y pixelSegmentation, z progress
    /// of the fade from 0 to 1, w 1 while a fade runs and 0 otherwise.
    /// </summary>
    public const string CrossFadeName = "_GPUSkinning_FrameIndex_PixelSegmentation_Blend_CrossFade";

    public int model;
    public bool useCulling;
    public CullingGroup? cullingGroup;
    /// <summary>
    /// Entry i belongs to objects[i], not to a packed slot, because CullingStateChanged uses the
    /// event's index directly as an index into objects.
    /// </summary>
    public BoundingSphere[] boundingSphere = [];
    public float radiusSphere;
    /// <summary>
    /// Entries 0 to visibleCount - 1 of the packed arrays are drawn; whatever lies after them is
    /// left over from packing.
    /// </summary>
    public int visibleCount;
    public ShaderType ShaderType;
    public Material? Material;
    /// <summary>
    /// Bind sets useRim and useAlpha from the properties the material has; they decide which effect
    /// arrays Pack fills and Render uploads.
    /// </summary>
    public bool useRim;
    public bool useAlpha;
    public int layer;

    /// <summary>
    /// In a base this holds the effect batches by shader type. An extra made by GetExtra holds the
    /// base here instead, so a recursive walk must test family first, or base and extra would call
    /// each other without end.
    /// </summary>
    private readonly Dictionary<ShaderType, SkinComponentEx> extras = new();
    /// <summary>
    /// Null marks a base batch; an extra points to the base that made it.
    /// </summary>
    private SkinComponentEx? family;
    private SkinComponent? skinData;
    /// <summary>
    /// The list gives the order for packing and culling, the dictionary the lookup by entity id.
    /// Add, Remove and MoveObject change both, so the two hold the same instances.
    /// </summary>
    private readonly List<SkinObject> objects = new();
    private readonly Dictionary<long, SkinObject> objectsDict = new();
    /// <summary>
    /// Maps a clip name, compared by exact case, to its index in anim.clips; if two clips share a
    /// name, the later index wins.
    /// </summary>
    private readonly Dictionary<string, int> clipDict = new(StringComparer.Ordinal);
    private readonly PropertyBlock property = new();
    private int capacity;

    public Matrix4x4[] world = [];
    public Vector4[] frameIndex = [];
    public Vector4[] frameIndex_crossfade = [];
    public Vector4[] rimColor = [];
    public float[] rimPower = [];
    public float[] rimIntensity = [];
    public float[] alpha = [];
    public float[] emission = [];

    public SkinComponent? SkinData => skinData;

    public PropertyBlock Property => property;

    /// <summary>Most instances this batch holds, fixed when it was made.</summary>
    public int Capacity => capacity;

    /// <summary>The family's base batch (this one for a base).</summary>
    public SkinComponentEx Base => family ?? this;

    public IReadOnlyDictionary<ShaderType, SkinComponentEx> Extras => extras;

    public IReadOnlyList<SkinObject> Objects => objects;

    public void Init(ShaderType type, int layer, int model, SkinComponentEx? familyBase = null)
    {
        // A negative limit becomes 0, and such a batch refuses every Add. A pooled batch whose
        // arrays already have the right length keeps them.
        capacity = Math.Max(0, SkinManager.LimitMax);
        if (world.Length != capacity)
        {
            world = new Matrix4x4[capacity];
            frameIndex = new Vector4[capacity];
            frameIndex_crossfade = new Vector4[capacity];
            rimColor = new Vector4[capacity];
            rimPower = new float[capacity];
            rimIntensity = new float[capacity];
            alpha = new float[capacity];
            emission = new float[capacity];
            boundingSphere = new BoundingSphere[capacity];
        }
        objects.Clear();
        objectsDict.Clear();
        clipDict.Clear();
        extras.Clear();
        property.Clear();
        // Bind returns early for the component it already holds, so a reused batch has to forget
        // its old one here or it would stay without clips and texture.
        skinData = null;
        visibleCount = 0;
        ShaderType = type;
        this.layer = layer;
        this.model = model;
        // A Default batch becomes a base whatever familyBase was passed.
        family = type == ShaderType.Default ? null : familyBase;
        useCulling = layer == Layers.NameToLayer("Entity");
        if (useCulling)
        {
            cullingGroup ??= new CullingGroup();
            cullingGroup.StateChanged = CullingStateChanged;
            // This comes after the arrays are sized, so that the group gets the current sphere
            // array. The count stays 0 until Add raises it.
            cullingGroup.SetBoundingSpheres(boundingSphere);
            cullingGroup.SetBoundingSphereCount(0);
            UpdateCamera();
        }
    }

    /// <summary>
    /// Attaches the baked data and passes it on to the extras. Null, or the component already
    /// bound, changes nothing, so data altered in place needs ResetTex and a material refresh
    /// instead.
    /// </summary>
    public void Bind(SkinComponent? com)
    {
        if (com == null || ReferenceEquals(skinData, com))
        {
            return;
        }
        if (useCulling && com.mesh != null)
        {
            var size = com.mesh.Bounds.Size;
            // The sphere sits at the instance's position with twice the mesh's largest side as
            // radius: a mesh of size 1 x 2 x 0.5 gets radius 4.
            radiusSphere = MathF.Max(size.x, MathF.Max(size.y, size.z));
            for (var i = 0; i < boundingSphere.Length; i++)
            {
                boundingSphere[i].radius = 2f * radiusSphere;
            }
        }
        // Set before the extras are bound below. An extra's own dictionary leads back to the base,
        // and that inner Bind stops because the base already holds com.
        skinData = com;
        clipDict.Clear();
        var clips = com.anim?.clips ?? [];
        for (var i = 0; i < clips.Length; i++)
        {
            clipDict[clips[i].name] = i;
        }
        // Clearing drops the values of earlier data, so the texture and its size have to be set
        // again afterwards.
        property.Clear();
        ResetTex();
        if (com.anim != null)
        {
            // The third value is the number of texels one frame takes, three for each bone: 40
            // bones give 120.
            property.SetVector("_GPUSkinning_TextureSize_NumPixelsPerFrame", new Vector4(com.anim.textureWidth, com.anim.textureHeight, 3 * com.anim.boneCount, 0f));
        }
        Material = MakeMaterial(com.material);
        useRim = Material != null && Material.HasProperty("_RimColor");
        useAlpha = Material != null && Material.HasProperty("_Alpha");
        foreach (var extra in extras.Values)
        {
            extra.Bind(com);
        }
    }

    /// <summary>
    /// The batch's own copy of the family material; an effect batch's copy takes its effect's shader, which reads
    /// the effect's values per instance.
    /// </summary>
    private Material? MakeMaterial(Material? source)
    {
        // The batch owns its copy, so the one left from an earlier Bind is destroyed before it is
        // replaced.
        if (Material != null)
        {
            EngineObject.Destroy(Material);
            Material = null;
        }
        // Other shader types get no material, and without one Render skips the batch's own draw.
        if (source == null || ShaderType is not (ShaderType.Default or ShaderType.Rim or ShaderType.PureTextureForceTransparent))
        {
            return null;
        }
        var copy = new Material(source) { Name = source.Name + " " + ShaderType, EnableInstancing = true };
        if (ShaderType == ShaderType.Default)
        {
            EnableSkinKeywords(copy);
            return copy;
        }
        var path = ShaderType == ShaderType.Rim ? RimShaderPath : TransparentShaderPath;
        // When the shader does not load, the copy keeps the source material's shader.
        var shader = EffectShaders.Load(path);
        if (shader != null)
        {
            copy.Shader = shader;
            if (ShaderType == ShaderType.Rim)
            {
                EnableSkinKeywords(copy);
            }
        }
        // The effect's value on the copy is what tells the batch to pack it, whichever shader serves it.
        if (ShaderType == ShaderType.Rim && !copy.HasProperty("_RimColor"))
        {
            copy.SetColor("_RimColor", new Color(1f, 1f, 1f, 1f));
        }
        if (ShaderType == ShaderType.PureTextureForceTransparent && !copy.HasProperty("_Alpha"))
        {
            copy.SetFloat("_Alpha", 1f);
        }
        return copy;
    }

    private static void EnableSkinKeywords(Material material)
    {
        material.EnableKeyword("ROOTOFF_BLENDON_CROSSFADEROOTOFF");
        material.EnableKeyword("GPUSKIN");
    }

    public void ResetTex()
    {
        if (skinData == null)
        {
            return;
        }
        // Without a texture the error is logged and the property block is left as it was.
        if (skinData.texture == null)
        {
            EngineLog.LogError("================" + skinData.textureRawData);
            return;
        }
        property.SetTexture("_GPUSkinning_TextureMatrix", skinData.texture);
        property.SetTexture("_AnimTex", skinData.texture);
    }

    /// <summary>
    /// An animation texture from raw texel bytes (four half floats a texel, rows from the bottom): point-filtered,
    /// without mip maps, named after the data; null without data or when the bytes do not fill the size.
    /// </summary>
    public static Texture2D? CreateTexture2D(TextAsset? data, int width, int height)
    {
        if (data == null)
        {
            return null;
        }
        var bytes = data.Bytes;
        // Computed as long so that large sizes do not overflow int. A 2x2 texture has 16 values
        // and needs 32 bytes; surplus bytes are accepted and ignored.
        var count = (long)width * height * 4;
        if (width <= 0 || height <= 0 || bytes.Length < count * 2)
        {
            LogHelper.Error("CreateTexture2D: " + data.Name + " holds " + bytes.Length + " bytes, not the " + (count * 2) + " of " + width + "x" + height + " half texels");
            return null;
        }
        var texels = new float[count];
        for (var i = 0; i < texels.Length; i++)
        {
            texels[i] = (float)BitConverter.ToHalf(bytes, i * 2);
        }
        var texture = new Texture2D(width, height, TextureFormat.RGBAHalf) { Name = data.Name, FilterMode = FilterMode.Point };
        texture.SetPixelData(texels);
        texture.Apply();
        return texture;
    }

    public void AddExtra(SkinComponentEx other)
    {
        // A batch of the same type is ignored, so a batch cannot list itself.
        if (other.ShaderType != ShaderType)
        {
            extras[other.ShaderType] = other;
        }
    }

    /// <summary>The family's batch of <paramref name="type"/>, made on first use; always asked of the base.</summary>
    public SkinComponentEx GetExtra(ShaderType type)
    {
        if (family != null)
        {
            return family.GetExtra(type);
        }
        if (type == ShaderType)
        {
            return this;
        }
        if (extras.TryGetValue(type, out var found))
        {
            return found;
        }
        // The order matters: Init clears extras and the bound data, so Bind and the link back to
        // the base have to follow it. With nothing bound yet, Bind does nothing here and the
        // base's later Bind reaches the new batch.
        var made = SkinManager.SkinPools.Get();
        extras[type] = made;
        made.Init(type, layer, model, this);
        made.Bind(skinData);
        made.AddExtra(this);
        return made;
    }

    public int ObjectCount() => objects.Count;

    /// <summary>
    /// Counts the whole family when asked of a base, but just the batch's own instances when asked
    /// of an extra. Use Base first to learn whether a family is empty.
    /// </summary>
    public int TotalObjectCount()
    {
        var total = objects.Count;
        if (family == null)
        {
            foreach (var extra in extras.Values)
            {
                total += extra.objects.Count;
            }
        }
        return total;
    }

    public SkinComponentEx? FindInner(long id) => objectsDict.ContainsKey(id) ? this : null;

    /// <summary>The batch of the family that holds the entity, searched from the base.</summary>
    public SkinComponentEx? Find(long id)
    {
        var root = Base;
        if (root.objectsDict.ContainsKey(id))
        {
            return root;
        }
        foreach (var extra in root.extras.Values)
        {
            if (extra.objectsDict.ContainsKey(id))
            {
                return extra;
            }
        }
        return null;
    }

    public SkinComponentEx? Find(SkinObject obj) => Find(obj.entityId);

    /// <summary>
    /// Looks in this batch and, for a base with recursive set, in its extras too. A miss is logged
    /// by a Default batch; an extra returns null silently.
    /// </summary>
    public SkinObject? GetObject(long id, bool recursive)
    {
        if (objectsDict.TryGetValue(id, out var obj))
        {
            return obj;
        }
        if (ShaderType == ShaderType.Default && recursive)
        {
            foreach (var extra in extras.Values)
            {
                if (extra.objectsDict.TryGetValue(id, out obj))
                {
                    return obj;
                }
            }
        }
        if (ShaderType == ShaderType.Default)
        {
            LogHelper.Error("can not find entity:" + id);
        }
        return null;
    }

    /// <summary>
    /// Refuses an instance when the batch is full or already holds the entity, and logs which it
    /// was. Other batches of the family are not checked; that is left to the caller.
    /// </summary>
    public bool Add(SkinObject obj)
    {
        if (objects.Count >= capacity)
        {
            LogHelper.Error("已到达绘制上限");
            return false;
        }
        if (objectsDict.ContainsKey(obj.entityId))
        {
            LogHelper.Error("add Entity error:" + obj.entityId);
            return false;
        }
        objects.Add(obj);
        objectsDict.Add(obj.entityId, obj);
        cullingGroup?.SetBoundingSphereCount(objects.Count);
        return true;
    }

    public void Remove(long id)
    {
        if (!objectsDict.Remove(id, out var obj))
        {
            LogHelper.Error("can not remove entity:" + id);
            return;
        }
        // Later instances move down one index, and the next Update writes their positions into the
        // matching spheres.
        objects.Remove(obj);
        cullingGroup?.SetBoundingSphereCount(objects.Count);
    }

    /// <summary>Moves the instance with its clock, clip and effect values into <paramref name="to"/>.</summary>
    public bool MoveObject(long id, SkinComponentEx to)
    {
        // The target takes the instance first, so if it is full or already has the entity, the
        // instance stays here and the result is false.
        if (!objectsDict.TryGetValue(id, out var obj) || !to.Add(obj))
        {
            return false;
        }
        objectsDict.Remove(id);
        objects.Remove(obj);
        cullingGroup?.SetBoundingSphereCount(objects.Count);
        return true;
    }

    /// <summary>
    /// Writes to the instance, not to the arrays, so the value shows after the next Update packs
    /// it. An id this batch does not hold is ignored.
    /// </summary>
    public void SetAlpha(long id, float value, float emissionValue)
    {
        if (objectsDict.TryGetValue(id, out var obj))
        {
            obj.alpha = value;
            obj.emission = emissionValue;
        }
    }

    public void SetRimColor(long id, Vector4 colour, float power, float intensity)
    {
        if (objectsDict.TryGetValue(id, out var obj))
        {
            obj.rimColor = colour;
            obj.rimPower = power;
            obj.rimIntensity = intensity;
        }
    }

    /// <summary>
    /// Takes a single animated value, rim intensity or alpha, picked by property id; other ids are
    /// ignored.
    /// </summary>
    public void SetFloat(long id, int propertyId, float value)
    {
        if (!objectsDict.TryGetValue(id, out var obj))
        {
            return;
        }
        if (propertyId == SkinManager.shaderPropID_GPURimIntensity)
        {
            obj.rimIntensity = value;
        }
        else if (propertyId == SkinManager.shaderPropID_GPUAlpha)
        {
            obj.alpha = value;
        }
    }

    public void Update() => Update(Time.DeltaTime);

    /// <summary>Advances every instance by <paramref name="delta"/> and packs the visible ones into the arrays.</summary>
    public void Update(float delta)
    {
        if (skinData != null)
        {
            if (useCulling)
            {
                // Hidden instances get their sphere moved as well, since the culling group needs
                // the current position to report them visible again.
                for (var i = 0; i < objects.Count; i++)
                {
                    boundingSphere[i].position = EngineObject.Alive(objects[i].transform)?.Position ?? Vector3.Zero;
                }
            }
            var slot = 0;
            for (var i = 0; i < objects.Count; i++)
            {
                // A hidden instance returns its slot unused and the next one overwrites it. With
                // three instances and the second hidden, Pack is given slots 0, 1 and 1, and
                // visibleCount ends at 2.
                slot = Pack(objects[i], slot, delta);
            }
            visibleCount = slot;
        }
        // Extras are advanced from the base alone, so calling Update on the base steps each batch
        // of the family once.
        if (family == null)
        {
            foreach (var extra in extras.Values)
            {
                extra.Update(delta);
            }
        }
    }

    /// <summary>
    /// Steps one instance, writes its values at slot and returns the next free slot. Clocks, fades
    /// and joints advance for hidden instances too, so they reappear at the right point of their
    /// animation.
    /// </summary>
    private int Pack(SkinObject obj, int slot, float delta)
    {
        var clips = skinData!.anim?.clips ?? [];
        var clip = obj.clipIndex >= 0 && obj.clipIndex < clips.Length ? clips[obj.clipIndex] : null;
        obj.time += delta;
        obj.frame = obj.GetFrameIndex();
        if (clip != null)
        {
            obj.frame = Hold(clip, obj.frame, ref obj.time);
        }
        // A clip of no length yields no frame; its first one is drawn.
        frameIndex[slot] = new Vector4(Math.Max(obj.frame, 0), clip?.pixelSegmentation ?? 0, 0f, 0f);
        var last = obj.lastPlayedClip;
        // Progress is used before it grows, so a fade starts at weight 0. With a fade of 0.5 and
        // steps of 0.25 the weights are 0, 0.5 and 1; on the fourth step progress is 0.75, the
        // fade ends and the old clip is forgotten.
        if (last != null && obj.crossFadeTime > 0f && obj.crossFadeProgress <= obj.crossFadeTime)
        {
            obj.lastPlayedTime += delta;
            obj.frameIndex_crossFade = Hold(last, obj.GetCrossFadeFrameIndex(), ref obj.lastPlayedTime);
            // w marks the fade for the shader: weight 0 is its first frame, which shows the old clip whole.
            frameIndex_crossfade[slot] = new Vector4(obj.frameIndex_crossFade, last.pixelSegmentation, Math.Clamp(obj.crossFadeProgress / obj.crossFadeTime, 0f, 1f), 1f);
            obj.crossFadeProgress += delta;
        }
        else
        {
            frameIndex_crossfade[slot] = new Vector4(frameIndex[slot].x, frameIndex[slot].y, 0f, 0f);
            obj.lastPlayedClip = null;
        }
        if (useRim)
        {
            rimColor[slot] = obj.rimColor;
            rimIntensity[slot] = obj.rimIntensity;
            rimPower[slot] = obj.rimPower;
        }
        if (useAlpha)
        {
            alpha[slot] = obj.alpha;
            emission[slot] = obj.emission;
        }
        obj.UpdateJoints(skinData);
        if (!obj.visible)
        {
            return slot;
        }
        // An instance whose transform is gone still takes a slot, drawn with the invisible matrix,
        // until it is removed.
        world[slot] = EngineObject.Alive(obj.transform)?.LocalToWorldMatrix ?? SkinManager.InvisibleMatrix;
        return slot + 1;
    }

    /// <summary>A frame past the clip's last one: a looping clip starts over (its clock too), a once clip holds its last frame.</summary>
    private static int Hold(GPUSkinningClip clip, int frame, ref float clock)
    {
        // With 30 frames, frames up to 29 pass unchanged. Frame 30 becomes 0 for a looping clip,
        // whose clock restarts at 0 without carrying over the excess time, and 29 for other clips.
        if (frame < clip.frameCount)
        {
            return frame;
        }
        if (clip.wrapMode == GPUSkinningWrapMode.Loop)
        {
            clock = 0f;
            return 0;
        }
        return clip.frameCount - 1;
    }

    /// <summary>
    /// Switches the instance to the named clip from its first frame. An unknown name or missing
    /// animation data logs a warning, returns null and leaves the instance as it was.
    /// </summary>
    public GPUSkinningClip? PlayAnimation(SkinObject obj, string motion, float fade)
    {
        var anim = EngineObject.Alive(skinData)?.anim;
        if (!clipDict.TryGetValue(motion, out var index) || anim == null)
        {
            LogHelper.Warning(motion + " not exist");
            return null;
        }
        var clip = anim.clips[index];
        var old = obj.playingClip;
        // A fade starts for a positive time and a different clip. Replaying the current clip
        // restarts it, and the lines below drop the old clip so there is nothing to blend.
        if (fade > 0f && !ReferenceEquals(clip, old))
        {
            obj.crossFadeProgress = 0f;
            obj.crossFadeTime = fade;
        }
        // The old clip's clock is saved before time is reset below, so the outgoing clip goes on
        // from where it was during the fade.
        obj.lastPlayedTime = obj.time;
        obj.lastPlayedClip = old;
        obj.playingClip = clip;
        if (ReferenceEquals(clip, old))
        {
            obj.lastPlayedClip = null;
            obj.lastPlayedTime = 0f;
        }
        obj.clipIndex = index;
        obj.time = 0f;
        obj.frame = 0;
        var at = objects.IndexOf(obj);
        if (at >= 0)
        {
            frameIndex[at] = new Vector4(0f, clip.pixelSegmentation, 0f, 0f);
        }
        return clip;
    }

    /// <summary>
    /// Warns when there is no animation data, but returns null silently for an unknown name.
    /// </summary>
    public GPUSkinningClip? GetClip(string motion)
    {
        var anim = EngineObject.Alive(skinData)?.anim;
        if (anim == null)
        {
            LogHelper.Warning("GetClip Error, clipDict:" + clipDict);
            LogHelper.Warning("GetClip Error, skinData:" + skinData);
            LogHelper.Warning("GetClip Error, skinData.anim:" + EngineObject.Alive(skinData)?.anim);
            return null;
        }
        return clipDict.TryGetValue(motion, out var index) ? anim.clips[index] : null;
    }

    public void Render(CommandBuffer buffer, Camera camera)
    {
        // The camera draws a layer when its bit is set in the mask: layer 8 tests bit 256.
        // Returning here skips the extras too, which GetExtra made with the same layer.
        if ((camera.CullingMask & (1 << layer)) == 0)
        {
            return;
        }
        if (skinData != null && TotalObjectCount() > 0 && Material != null)
        {
            if (useRim)
            {
                property.SetVectorArray("_RimColor", rimColor);
                property.SetFloatArray("_RimPower", rimPower);
                property.SetFloatArray("_RimIntensity", rimIntensity);
            }
            if (useAlpha)
            {
                property.SetFloatArray("_Alpha", alpha);
            }
            // The arrays are uploaded at full capacity; visibleCount in the draw call limits how
            // many entries are used.
            property.SetVectorArray(FrameIndexName, frameIndex);
            property.SetVectorArray(CrossFadeName, frameIndex_crossfade);
            if (visibleCount > 0)
            {
                if (skinData.mesh == null)
                {
                    LogHelper.Warning("mesh:" + skinData.mesh);
                    LogHelper.Warning("material:" + Material);
                    LogHelper.Warning("anim:" + skinData.anim);
                    LogHelper.Warning("Error!!!!!");
                }
                else
                {
                    RecordLight(buffer, camera);
                    buffer.DrawMeshInstanced(skinData.mesh, 0, Material, 0, world, visibleCount, property);
                }
            }
        }
        if (family == null)
        {
            foreach (var extra in extras.Values)
            {
                extra.Render(buffer, camera);
            }
        }
    }

    /// <summary>
    /// Records the light and camera position as shader globals ahead of the draw, so that they are
    /// in place when the buffer runs.
    /// </summary>
    private void RecordLight(CommandBuffer buffer, Camera camera)
    {
        var light = SkinManager.FirstDirectionalLight(layer);
        if (light != null)
        {
            var c = light.Color;
            var i = light.Intensity;
            buffer.SetGlobalVector("_LightColor0", new Vector4(c.r * i, c.g * i, c.b * i, c.a * i));
            var f = light.Transform.Forward;
            // The forward vector is negated to point towards the light, and w 0 marks it as
            // directional: a light shining straight down gives (0, 1, 0, 0).
            buffer.SetGlobalVector("_WorldSpaceLightPos0", new Vector4(-f.x, -f.y, -f.z, 0f));
        }
        else
        {
            // Without a light for this layer, the batch is lit in plain white from the positive z
            // side.
            buffer.SetGlobalVector("_LightColor0", new Vector4(1f, 1f, 1f, 1f));
            buffer.SetGlobalVector("_WorldSpaceLightPos0", new Vector4(0f, 0f, 1f, 0f));
        }
        var p = camera.Transform.Position;
        buffer.SetGlobalVector("_WorldSpaceCameraPos", new Vector4(p.x, p.y, p.z, 0f));
    }

    public void CullingStateChanged(CullingGroupEvent e)
    {
        // An event may name a sphere whose instance has been removed since, so indexes past the
        // list are dropped.
        if (e.Index >= objects.Count)
        {
            return;
        }
        if (e.HasBecomeVisible)
        {
            objects[e.Index].visible = true;
        }
        else if (e.HasBecomeInvisible)
        {
            objects[e.Index].visible = false;
        }
    }

    /// <summary>
    /// Points culling at the current main camera, so it has to run again when that camera changes.
    /// Without a main camera the target is cleared and the distance reference stays as it was.
    /// </summary>
    public void UpdateCamera()
    {
        if (useCulling && cullingGroup != null)
        {
            var main = Camera.Main;
            cullingGroup.TargetCamera = main;
            if (main != null)
            {
                cullingGroup.SetDistanceReferencePoint(main.Transform);
            }
        }
        if (family == null)
        {
            foreach (var extra in extras.Values)
            {
                extra.UpdateCamera();
            }
        }
    }

    /// <summary>
    /// Frees the material and the culling group but leaves the instance lists and arrays; Init
    /// resets them on reuse and makes a new culling group where one is needed.
    /// </summary>
    public void Dispose()
    {
        cullingGroup?.Dispose();
        cullingGroup = null;
        if (Material != null)
        {
            EngineObject.Destroy(Material);
            Material = null;
        }
    }

    public void ClearSelf() => Dispose();

    /// <summary>Disposes the family's extras, then this batch; the extras are dropped, not pooled.</summary>
    public void Clear()
    {
        foreach (var extra in extras.Values)
        {
            // An extra lists its base here, and clearing one extra must not dispose the base the
            // rest of the family depends on.
            if (!ReferenceEquals(extra, family))
            {
                extra.Dispose();
            }
        }
        if (family == null)
        {
            extras.Clear();
        }
        Dispose();
    }
}
