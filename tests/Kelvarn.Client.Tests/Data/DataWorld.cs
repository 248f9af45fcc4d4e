/*
 * Prepares the surroundings the entity data tests run in. The constructor loads the tables first,
 * then sets the switches, the clock and the log, and creates the scene last. Tests then build
 * entities through Tree, Hero and Player and move time by assigning Now. The switches and the
 * clock live outside the instance, so each world must be disposed before the next test relies on
 * them.
 */
using Kelvarn.Client.Tests.Config.Store;
using Kelvarn.Config;
using Kelvarn.Data;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Data;

/// <summary>
/// A headless host with the bundled sample tables loaded, a manual entity clock, an optional in-memory scene and
/// a log capture; restores the global switches it touches.
/// </summary>
internal sealed class DataWorld : IDisposable
{
    private readonly StoreSession mStore;
    private readonly TableFolder? mOverrides;
    /// <summary>
    /// Field initialisers run before the constructor body, so these four hold the values found on
    /// entry, before the body changes any switch.
    /// </summary>
    private readonly bool mShowLog = GlobalConstant.IS_SHOW_LOG;
    private readonly bool mShowInfo = GlobalConstant.IS_SHOW_INFO_LOG;
    private readonly bool mNetwork = GlobalConstant.IS_NETWORK;
    private readonly bool mDebugFight = GlobalConstant.IS_DEBUG_FIGHT;

    /// <param name="tables">Sample tables replaced (or added) by name with the given JSON texts.</param>
    public DataWorld(bool withScene = true, IReadOnlyDictionary<string, string>? tables = null)
    {
        var root = TestContent.Root;
        if (tables != null)
        {
            // The whole config folder is copied before the given tables are written. The order
            // matters: File.Copy throws when its destination already exists.
            mOverrides = new TableFolder();
            var from = System.IO.Path.Combine(root, "config");
            foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var to = System.IO.Path.Combine(mOverrides.LabelFolder, System.IO.Path.GetRelativePath(from, file));
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            foreach (var (name, json) in tables)
            {
                mOverrides.Json(name, json);
            }
            root = mOverrides.Root;
        }
        mStore = new StoreSession(new CachedTableSource(root));
        mStore.Load();
        Assert.Empty(mStore.Errors);
        GlobalConstant.IS_SHOW_LOG = true;
        GlobalConstant.IS_SHOW_INFO_LOG = true;
        GlobalConstant.IS_NETWORK = true;
        EntityUtil.ClearAll();
        // The lambda reads Now at each call, so assigning Now moves entity time at once.
        EntityTime.clock = () => Now;
        Log = new LogCapture();
        if (withScene)
        {
            Scene = new DataScene();
        }
    }

    public float Now { get; set; } = 1000f;

    public DataScene? Scene { get; }

    public LogCapture Log { get; }

    public StoreSession Store => mStore;

    /// <summary>A created tree of the given kind, registered in the scene when there is one.</summary>
    public T Tree<T>(BaseCoreData core, long id, Func<BaseCoreData, T> make) where T : EntityData
    {
        // The id is set before make and Create run, so both already see it. Registration comes
        // last, so the scene only receives a created tree.
        core.id = id;
        var tree = make(core);
        tree.Create();
        Scene?.Register(tree);
        return tree;
    }

    public HeroData Hero(long id = 7, int prof = 1, int level = 10)
    {
        var hero = Tree(new PlayerCoreData { etype = EntityType.Hero, prof = prof, level = level }, id, c => new HeroData(c));
        // Tree has already registered the hero as an ordinary entity; this second step adopts it
        // as the scene's hero.
        Scene?.SetHero(hero);
        return hero;
    }

    public PlayerData Player(long id, int prof = 1, int level = 10) =>
        Tree(new PlayerCoreData { etype = EntityType.Player, prof = prof, level = level }, id, c => new PlayerData(c));

    public void Dispose()
    {
        SceneHelper.hub = null;
        EntityTime.clock = EntityTime.DefaultClock;
        EntityUtil.ClearAll();
        Log.Dispose();
        mStore.Dispose();
        mOverrides?.Dispose();
        GlobalConstant.IS_SHOW_LOG = mShowLog;
        GlobalConstant.IS_SHOW_INFO_LOG = mShowInfo;
        GlobalConstant.IS_NETWORK = mNetwork;
        // The constructor never sets this switch, but tests turn it on, so it is restored here as
        // well.
        GlobalConstant.IS_DEBUG_FIGHT = mDebugFight;
    }
}
