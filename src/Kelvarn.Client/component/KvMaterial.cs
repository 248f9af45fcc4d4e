/*
 * Collects the renderers of the entity's model and puts private material copies on them, so that
 * effects can change a look without altering the materials the model came with. Model and ride
 * events lead to UpdateRendererMats, which drops the old set and then gathers renderers first and
 * materials second. The three dictionaries share the renderer as key, and their lists correspond
 * index by index. Restoring has to come before Clear, because Clear empties the lists that
 * RestoreToInitial reads.
 */
using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>
/// Gives the entity's model its visual effects by swapping and parameterising material copies: each managed
/// renderer keeps its initial materials, a default copy (the resting look) and a current copy it draws with.
/// An effect is a set of shader parameters applied to the current copies; a reset copies the defaults back.
/// </summary>
public partial class KvMaterial : KvComponent, IMaterial, IEffectMaterial
{
    public const string tagName = "KvMaterial";
    public const string RENDER_TAG = "RenderObjectMesh";

    /// <summary>Effect ids of <see cref="SetMaterialEffect"/>.</summary>
    public static class EffectType
    {
        public const int DeathFade = 0;
        public const int BehitColor = 1;
        public const int Fade = 2;
        public const int Default = 3;
        public const int Xray = 4;
        public const int TransparentXray = 5;
        public const int Ultimate = 6;
        public const int UltimateTransparent = 7;
        public const int Tint = 8;
        public const int UIPlayer = 9;
        public const int KvPlayerSimplePBR = 15;
        public const int KvPlayerSimplePBRXray = 16;
        public const int KvPlayerSkin = 17;
        public const int KvPlayerSkinXray = 18;
        public const int KvCharacterHair = 19;
        public const int KvCharacterHairXray = 20;
        public const int KvPlayerPBRXray = 21;
    }

    /// <summary>
    /// The properties a material must already have to keep its own shader under an effect of that
    /// type. A type without an entry has its shader replaced.
    /// </summary>
    public static readonly Dictionary<ShaderType, string[]> SHADER_PARAM_NAMES = new()
    {
        [ShaderType.Rim] = new[] { "_RimColor", "_RimPower", "_RimIntensity", "_DiffIntensity" },
    };

    protected readonly List<Renderer> mRenderers = new();
    /// <summary>
    /// Keyed by object identity, so an entry can still be reached, and its copies destroyed, after
    /// the engine has destroyed the renderer.
    /// </summary>
    protected readonly Dictionary<Renderer, List<Material>> mInitialMats = new(ReferenceEqualityComparer.Instance);
    protected readonly Dictionary<Renderer, List<Material>> mDefaultMats = new(ReferenceEqualityComparer.Instance);
    protected readonly Dictionary<Renderer, List<Material>> mCurrMats = new(ReferenceEqualityComparer.Instance);
    protected ShaderParams mColorParams;
    protected ShaderParams mTextureParams;
    protected ShaderParams mRimParams;
    protected ShaderParams mForceTransparenctParams;
    protected ShaderParams mXrayParams;
    protected ShaderParams mTintParams;
    protected ShaderParams mUIPlayerParams;
    protected readonly List<ShaderType> mShaderTypeFilters = new();
    protected GameObject? mLastGameObject;
    protected int mShaderType = -1;
    protected ParamsDelegate? mDelegateSetAppearanceDefault;
    protected ParamsDelegate? mDelegateSendFadeEvent;
    /// <summary>
    /// The frame of the last collection. A negative value tells SetMaterialEffect that it has to
    /// collect first.
    /// </summary>
    protected int mLastUpdateFrameCount = -1;

    /// <summary>
    /// Held in fields so that UnInit removes the same delegates that Init registered.
    /// </summary>
    private readonly ParamsDelegate mOnModelCreated;
    private readonly ParamsDelegate mOnModelChanged;

    // The material component of a world effect hears the effect model's change event; an entity's does not.
    private bool mForEffect;
    private readonly OneDelegate<long> mOnModelRender;
    private readonly OneDelegate<long> mOnRideChanged;

    public KvMaterial() : base(COM_MATERIAL)
    {
        mOnModelCreated = OnModelCreated;
        mOnModelChanged = OnModelChanged;
        mOnModelRender = OnModelRender;
        mOnRideChanged = OnRideChanged;
    }

    /// <summary>The material component of a part effect: it takes the effect's object whenever the effect model changes it.</summary>
    public static KvMaterial ForEffect() => new() { mForEffect = true };

    /// <summary>The renderers the effects change.</summary>
    public IReadOnlyList<Renderer> managedRenderers => mRenderers;

    /// <summary>The last replacement shader type installed; -1 when none.</summary>
    public int shaderType => mShaderType;

    /// <summary>The current copies of a managed renderer, or null.</summary>
    public IReadOnlyList<Material>? CurrentMaterials(Renderer renderer) => mCurrMats.GetValueOrDefault(renderer);

    public static ShaderType GetMaterialShaderType(Material? material) => ShaderFamilies.GetMaterialShaderType(material);

    /// <summary>
    /// Restricts the next SetMaterialEffect call to materials of these families. Null or an empty
    /// array lifts the restriction, and entries that are not a ShaderType, a boxed int for example,
    /// are ignored.
    /// </summary>
    public void SetShaderTypeFilters(object[]? args)
    {
        mShaderTypeFilters.Clear();
        if (args == null)
        {
            return;
        }
        foreach (var arg in args)
        {
            if (arg is ShaderType type)
            {
                mShaderTypeFilters.Add(type);
            }
        }
    }

    protected override void Init()
    {
        EnsureTags();
        AddEvent(ComEvent.MODEL_CREATED_EVENT, mOnModelCreated);
        // Read once, here, so the flag has to be set before the component is initialised;
        // ForEffect does so while creating the object.
        if (mForEffect)
        {
            AddEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChanged);
        }
        AddEvent(ComEvent.MODEL_RENDER_EVENT, mOnModelRender);
        AddEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideChanged);
        AddEvent(ComEvent.UNLOAD_RIDE, mOnRideChanged);
        mDelegateSetAppearanceDefault = _ => SetAppearanceDefault();
        mDelegateSendFadeEvent = _ => SendEvent(ComEvent.FADED_EVENT, 0L);
    }

    protected override void UnInit()
    {
        RemoveEvent(ComEvent.MODEL_CREATED_EVENT, mOnModelCreated);
        RemoveEvent(ComEvent.MODEL_CHANGE_EVENT, mOnModelChanged);
        RemoveEvent(ComEvent.MODEL_RENDER_EVENT, mOnModelRender);
        RemoveEvent(ComEvent.LOAD_RIDE_COMPLETE, mOnRideChanged);
        RemoveEvent(ComEvent.UNLOAD_RIDE, mOnRideChanged);
        // The renderers get their initial materials back first. Clear then finds the current
        // copies out of use and can destroy them; the other way round there would be nothing left
        // to restore from.
        RestoreToInitial();
        Clear();
        mLastGameObject = null;
    }

    /// <summary>The tags the component compares must exist in the engine's registry.</summary>
    public static void EnsureTags()
    {
        if (!Tags.IsDefined(RENDER_TAG))
        {
            Tags.Define(RENDER_TAG);
        }
        if (!Tags.IsDefined(tagName))
        {
            Tags.Define(tagName);
        }
    }

    /// <summary>
    /// Takes the object but collects nothing yet. That happens when MODEL_RENDER_EVENT arrives, or
    /// in the first effect if no set has been collected.
    /// </summary>
    private void OnModelCreated(params object[] args)
    {
        if (args.Length > 0 && args[0] is GameObject go)
        {
            UpdateComponent(go);
        }
    }

    // A world effect's model posts only its change event: the new object is the one the effect's materials live on,
    // collected at once so that the effect's own material switch, which follows on the same event, finds them.
    private void OnModelChanged(params object[] args)
    {
        if (args.Length > 0 && args[0] is GameObject go && EngineObject.IsAlive(go))
        {
            UpdateComponent(go);
            UpdateRendererMats();
        }
    }

    private void OnModelRender(long value) => UpdateRendererMats();

    /// <summary>
    /// Restoring first makes the new collection start from the initial materials; otherwise it
    /// would copy whatever effect the renderers are showing.
    /// </summary>
    private void OnRideChanged(long value)
    {
        RestoreToInitial();
        UpdateRendererMats();
    }

    public void UpdateRendererMats()
    {
        // The lists still describe the previous object here, so its renderers are given their
        // materials back before Clear forgets them. For an unchanged object this is skipped, and
        // the materials now on the renderers become the new initial ones.
        if (!ReferenceEquals(mOriginGameObject, mLastGameObject))
        {
            RestoreToInitial();
            mLastGameObject = mOriginGameObject;
        }
        Clear();
        if (mOriginGameObject != null)
        {
            UpdateRenderers();
            UpdateMaterials();
        }
        // Set after Clear, which resets it to -1. It is set without an object too, so later
        // effects do not collect again by themselves.
        mLastUpdateFrameCount = Time.FrameCount;
    }

    /// <summary>
    /// Destroys the copies this component made and empties the lists. The materials in mInitialMats
    /// are only forgotten, not destroyed, because they came with the model.
    /// </summary>
    private void Clear()
    {
        var inUse = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in mRenderers)
        {
            if (EngineObject.IsAlive(renderer))
            {
                foreach (var m in renderer.SharedMaterials)
                {
                    if (m != null)
                    {
                        inUse.Add(m);
                    }
                }
            }
        }
        foreach (var list in mCurrMats.Values)
        {
            foreach (var m in list)
            {
                // A current copy that a living renderer still lists must survive: the renderer
                // draws with it, and the next collection may take it as an initial material.
                if (!inUse.Contains(m))
                {
                    EngineObject.Destroy(m);
                }
            }
        }
        foreach (var list in mDefaultMats.Values)
        {
            foreach (var m in list)
            {
                // The default copies are templates that are not assigned to a renderer, so they
                // need no such test.
                EngineObject.Destroy(m);
            }
        }
        mRenderers.Clear();
        mInitialMats.Clear();
        mDefaultMats.Clear();
        mCurrMats.Clear();
        mLastUpdateFrameCount = -1;
    }

    private void UpdateRenderers()
    {
        var root = mOriginGameObject!;
        EnsureTags();
        var subs = new List<GameObject>();
        CommonHelper.FindObjectsWithTag(root, subs, tagName);
        foreach (var renderer in root.GetComponentsInChildren<Renderer>())
        {
            var owner = renderer.GameObject;
            // A renderer is managed if its own object carries RENDER_TAG; a tag on a parent does
            // not count.
            if (!owner.CompareTag(RENDER_TAG) || UnderOtherMaterial(owner.Transform, root, subs))
            {
                continue;
            }
            mRenderers.Add(renderer);
        }
    }

    // A sub-object with its own material component keeps its renderers to itself.
    private static bool UnderOtherMaterial(Transform node, GameObject root, List<GameObject> subs)
    {
        foreach (var sub in subs)
        {
            // The root is left out of the test, or a root that carries the tag itself would
            // exclude its whole model. With root/A/B and A tagged, the renderers on both A and B
            // are rejected.
            if (!ReferenceEquals(sub, root) && (ReferenceEquals(node, sub.Transform) || node.IsChildOf(sub.Transform)))
            {
                return true;
            }
        }
        return false;
    }

    private void UpdateMaterials()
    {
        // Works on empty lists only, so Clear has to run before it; otherwise copies from the last
        // round would be lost without being destroyed.
        if (mInitialMats.Count > 0 || mDefaultMats.Count > 0 || mCurrMats.Count > 0)
        {
            LogHelper.Error("UpdateMaterials error. mat list is not clear.");
            return;
        }
        foreach (var renderer in mRenderers)
        {
            var initial = new List<Material>();
            var defaults = new List<Material>();
            var currents = new List<Material>();
            mInitialMats[renderer] = initial;
            mDefaultMats[renderer] = defaults;
            mCurrMats[renderer] = currents;
            var slots = renderer.SharedMaterials;
            for (int i = 0; i < slots.Length; i++)
            {
                var m = slots[i];
                if (m == null)
                {
                    continue;
                }
                initial.Add(m);
                // Two separate copies: effects write to the current one, and the default one keeps
                // the values a reset needs.
                defaults.Add(new Material(m));
                currents.Add(new Material(m));
                // Matters when the same object is collected again while the UI look is on: a
                // KvPlayer material that has appeared since gets the UI shader too.
                // RestoreToInitial sets the type to -1, so a new object does not inherit the look.
                if (mShaderType == (int)ShaderType.UIPlayer && i < currents.Count && GetMaterialShaderType(currents[i]) == ShaderType.KvPlayer)
                {
                    currents[i].Shader = ShaderFamilies.shaderSource(ShaderFamilies.GetShader(ShaderType.UIPlayer));
                }
            }
            // From here the renderer draws with the copies, and effects no longer reach the
            // materials it came with.
            renderer.Materials = currents.ToArray();
        }
    }

    private void RestoreToInitial()
    {
        // With the initial materials back no replacement shader is installed, so the recorded type
        // goes as well.
        mShaderType = -1;
        foreach (var (renderer, initial) in mInitialMats)
        {
            if (EngineObject.IsAlive(renderer))
            {
                renderer.SharedMaterials = initial.ToArray();
            }
        }
    }
}
