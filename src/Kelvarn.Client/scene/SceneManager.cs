/*
 * Builds the scene managers in two steps and drives them through their lifetime. Init publishes
 * this object as the pool and scene-helper hub and starts the audio and effect managers; DoLoad
 * then builds the others and stores them in fields that the rest of the class reads. Loop and
 * LateLoop run the main list and then mBeforeMgr, unless the application is paused. A scene change
 * calls DoChangeBefore and DoChangeAfter. A reconnect uninitialises and initialises the same
 * instances, while Clean also empties the lists.
 */
using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>
/// The per-scene hub: owns the ordered scene managers and the scene bus, runs the managers' passes every frame
/// and around scene changes and reconnects. Its hooks are not guarded: a manager that must survive its own
/// failures catches them itself.
/// </summary>
public sealed partial class SceneManager : FrameSingleton<SceneManager>
{
    /// <summary>The crowd renderer the loop draws through.</summary>
    public static ISkinManager skinDraw = new PendingSkinManager();

    /// <summary>Whether the device draws instanced; the crowd is drawn on the first loop regardless.</summary>
    public static Func<bool> supportsInstancing = () => true;

    private readonly KvEvent mEvent = new("scene");
    /// <summary>
    /// The order of this list is the order of DoLoad's initialisation and of the frame passes; the
    /// uninitialise and DoChangeBefore passes walk it backwards.
    /// </summary>
    internal readonly List<BaseMgr> mManagers = new();
    /// <summary>
    /// Despite the name, these managers run after mManagers in the frame, scene-change, clean and
    /// reconnect passes. Only the OnInit calls made by Init come earlier.
    /// </summary>
    internal readonly List<BaseMgr> mBeforeMgr = new();
    public EntityMgr? mEntityMgr;
    public AudioMgr? mAudioMgr;
    public EffectMgr? mEffectMgr;
    public DataMgr? mDataMgr;
    public CacheMgr? mCacheMgr;
    public AoiMgr? mAoiMgr;
    public PushMgr? mPushMgr;
    public HeroMgr? mHeroMgr;
    public NotifyMgr? mNotifyMgr;
    public TouchMgr? mTouchMgr;
    public ResourceMgr? mResourceMgr;
    public NewVoiceMgr? mVoiceMgr;
    public SpriteMgr? mSpriteMgr;
    public LightMgr? mLightMgr;
    public SceneMgr? mSceneMgr;
    /// <summary>
    /// Keyed by entity type, with the same four keys as the class-name table below.
    /// </summary>
    private readonly Dictionary<int, string> mEntityToDistSubKey = new()
    {
        [2] = "monster",
        [4] = "doodad",
        [8] = "npc",
        [9] = "plant",
    };
    private readonly Dictionary<int, string> mEntityToDistCfgClassName = new()
    {
        [2] = "MonsterDistributeConfig",
        [4] = "DoodadDistributeConfig",
        [8] = "NpcDistributeConfig",
        [9] = "PlantDistributeConfig",
    };
    /// <summary>
    /// True until the first unpaused Loop has gone through the drawing step; from then on
    /// supportsInstancing alone decides.
    /// </summary>
    private bool isGpuInstance = true;
    private bool mIsPhaseMode = false;
    private bool mIsStoryMode = false;
    private bool mIsOldAsynMode;
    private int mServerLevel = 39;
    private bool mIsShowFollow = true;
    private bool mIsShowShadow = true;
    private bool mIsSceneLoading;
    private bool mIsAirWarShow = true;

    public int ChangeSceneCount { get; set; }

    public bool oldAsynMode
    {
        get => mIsOldAsynMode;
        set => mIsOldAsynMode = value;
    }

    public int serverLevel
    {
        get => mServerLevel;
        set => mServerLevel = value;
    }

    public bool isShowFollow => mIsShowFollow;

    public bool isShowShadow => mIsShowShadow;

    public bool isStoryMode => mIsStoryMode;

    public bool isPhaseMode => mIsPhaseMode;

    public bool IsSceneLoadIng
    {
        get => mIsSceneLoading;
        set => mIsSceneLoading = value;
    }

    public bool isAirWarShow
    {
        get => mIsAirWarShow;
        set
        {
            if (mIsAirWarShow != value)
            {
                mIsAirWarShow = value;
            }
        }
    }

    public IReadOnlyList<BaseMgr> managers => mManagers;

    public IReadOnlyList<BaseMgr> beforeManagers => mBeforeMgr;

    public SceneManager()
    {
        // Evaluated at each call, so it follows a change of hero id. Without hero data the lookup
        // is made with -1.
        heroObject = () => GetObjectById<Kelvarn.Entity.BaseEntity>(GetHeroID())?.GetGameObject();
    }

    protected override void Init()
    {
        base.Init();
        GameLayers.Define();
        ChangeSceneCount = 0;
        // From now on the components take and give back their objects through the hub.
        ScenePool.hub = this;
        SceneHelper.hub = this;
        // Both hubs are set before the first manager is built, so code run by a constructor or
        // OnInit already finds them.
        mAudioMgr = new AudioMgr(this);
        mBeforeMgr.Add(mAudioMgr);
        mEffectMgr = new EffectMgr(this);
        mBeforeMgr.Add(mEffectMgr);
        for (var i = 0; i < mBeforeMgr.Count; i++)
        {
            mBeforeMgr[i].OnInit();
        }
    }

    /// <summary>Builds the main list (the voice, area-of-interest and push managers only when networked) and initialises it.</summary>
    public void DoLoad()
    {
        // Each Append fixes the manager's place in the initialise and frame order, so moving a
        // line changes when its hooks run relative to the others.
        mLightMgr = Append(new LightMgr(this));
        mSceneMgr = Append(new SceneMgr(this));
        mDataMgr = Append(new DataMgr(this));
        mEntityMgr = Append(new EntityMgr(this));
        mNotifyMgr = Append(new NotifyMgr(this));
        mTouchMgr = Append(new TouchMgr(this));
        mResourceMgr = Append(new ResourceMgr(this));
        // Goes into the other list rather than through Append, so its frame hooks run after those
        // of the main managers.
        mCacheMgr = new CacheMgr(this);
        mBeforeMgr.Add(mCacheMgr);
        mHeroMgr = Append(new HeroMgr(this));
        // Offline these three fields stay null, and the facade methods that use them fall back to
        // doing nothing or returning false.
        if (GlobalConstant.IS_NETWORK)
        {
            mVoiceMgr = Append(new NewVoiceMgr(this));
            mAoiMgr = Append(new AoiMgr(this));
            mPushMgr = Append(new PushMgr(this));
        }

        // Starts only after the fields are filled, so a manager's OnInit can reach one that stands
        // later in the list.
        for (var i = 0; i < mManagers.Count; i++)
        {
            mManagers[i].OnInit();
        }
    }

    /// <summary>
    /// Returns the manager with its own type, so one expression both lists it and fills its field.
    /// </summary>
    private T Append<T>(T manager) where T : BaseMgr
    {
        mManagers.Add(manager);
        return manager;
    }

    protected override void Loop()
    {
        // Checked before base.Loop, so a pause stops the base class's frame work too.
        if (IsPaused())
        {
            return;
        }

        base.Loop();
        ProfileHelper.BeginSample("SceneManager.Loop", ProfileHelper.profileSceneManager);
        RunLoop(mManagers);
        RunLoop(mBeforeMgr);
        if (isGpuInstance || supportsInstancing())
        {
            var camera = GlobalContext.mainCamera;
            // Only DrawMonster needs the main camera; DrawMonsterRT below runs without one.
            if (camera != null)
            {
                skinDraw.DrawMonster(camera);
            }

            skinDraw.DrawMonsterRT();
            isGpuInstance = false;
        }

        ProfileHelper.EndSample();
    }

    protected override void LateLoop()
    {
        if (IsPaused())
        {
            return;
        }

        base.LateLoop();
        ProfileHelper.BeginSample("SceneManager.LateLoop", ProfileHelper.profileSceneManager);
        RunLateLoop(mManagers);
        RunLateLoop(mBeforeMgr);
        // Comes after both late passes, so the HUD step sees what the managers changed in this
        // frame.
        UpdateHudRenderer();
        ProfileHelper.EndSample();
    }

    /// <summary>
    /// A missing application manager counts as not paused.
    /// </summary>
    private static bool IsPaused() => EngineObject.Alive(GlobalContext.appMgr)?.isPauseLoop ?? false;

    private static void RunLoop(List<BaseMgr> list) => RunPass(list, false);

    private static void RunLateLoop(List<BaseMgr> list) => RunPass(list, true);

    // Read by index on every step: a manager appended during the pass runs in the same pass.
    private static void RunPass(List<BaseMgr> list, bool late)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var manager = list[i];
            ProfileHelper.BeginSample(manager.name ?? string.Empty, ProfileHelper.profileSceneManager);
            if (late)
            {
                manager.OnLateLoop();
            }
            else
            {
                manager.OnLoop();
            }

            ProfileHelper.EndSample();
        }
    }

    /// <summary>The head-title and damage-number renderers' late logic step.</summary>
    public void UpdateHudRenderer()
    {
        ProfileHelper.BeginSample("SceneManager UpdateHudRenderer", ProfileHelper.profileSceneManager);
        GlobalContext.UpdateHud();
        ProfileHelper.EndSample();
    }

    public override void DoChangeBefore()
    {
        // Walks backwards, the reverse of DoChangeAfter, so a manager built later handles the
        // change before those it was built after.
        for (var i = mManagers.Count - 1; i >= 0; i--)
        {
            mManagers[i].OnBefore();
        }

        for (var i = mBeforeMgr.Count - 1; i >= 0; i--)
        {
            mBeforeMgr[i].OnBefore();
        }

        // Runs the HUD step once more, outside the frame loop, so it takes in what the OnBefore
        // hooks changed.
        UpdateHudRenderer();
    }

    public override void DoChangeAfter()
    {
        var uiCamera = GameObject.Find("UICamera");
        // When the new scene has no such object, the earlier camera and name parent stay as they
        // are.
        if (uiCamera != null)
        {
            GlobalContext.mUiCamera = uiCamera.GetComponent<Camera>();
            GlobalContext.nameParent = CommonHelper.TransformFind(uiCamera, "UICamera/ModelLayer/ScreenSpriteWindow/TitleSprite");
        }

        for (var i = 0; i < mManagers.Count; i++)
        {
            mManagers[i].OnAfter();
        }

        for (var i = 0; i < mBeforeMgr.Count; i++)
        {
            mBeforeMgr[i].OnAfter();
        }
    }

    /// <summary>Uninitialises both lists, last to first, and empties them; the manager fields keep their references.</summary>
    public void Clean()
    {
        for (var i = mManagers.Count - 1; i >= 0; i--)
        {
            mManagers[i].OnUninit();
        }

        // The main list is already empty when the OnUninit hooks of the second list run.
        mManagers.Clear();
        for (var i = mBeforeMgr.Count - 1; i >= 0; i--)
        {
            mBeforeMgr[i].OnUninit();
        }

        mBeforeMgr.Clear();
    }

    public override void DoClean() => Clean();

    protected override void Uninit()
    {
        // If DoClean has already run, the lists are empty and no manager is uninitialised twice.
        Clean();
        // Clears the slot only while it still points here, so a hub that has since taken over
        // keeps its place. The same holds for SceneHelper below.
        if (ReferenceEquals(ScenePool.hub, this))
        {
            ScenePool.hub = null;
        }
        if (ReferenceEquals(SceneHelper.hub, this))
        {
            SceneHelper.hub = null;
        }
        base.Uninit();
    }

    /// <summary>
    /// Unlike Clean this keeps both lists, because ReconnectInitData must find the same instances
    /// to start again. Call the two as a pair, this one first.
    /// </summary>
    public void ReconnectClearData()
    {
        for (var i = mManagers.Count - 1; i >= 0; i--)
        {
            mManagers[i].OnUninit();
        }

        for (var i = mBeforeMgr.Count - 1; i >= 0; i--)
        {
            mBeforeMgr[i].OnUninit();
        }
    }

    // Last to first in both lists, unlike DoLoad.
    public void ReconnectInitData()
    {
        // On a networked run PushMgr starts first and LightMgr last, followed by CacheMgr,
        // EffectMgr and AudioMgr. An OnInit that relies on an earlier manager being ready must
        // allow for this order as well as DoLoad's.
        for (var i = mManagers.Count - 1; i >= 0; i--)
        {
            mManagers[i].OnInit();
        }

        for (var i = mBeforeMgr.Count - 1; i >= 0; i--)
        {
            mBeforeMgr[i].OnInit();
        }
    }
}
