using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

/// <summary>
/// The scene hub with the sample tables (some replaced), the server's hero at the origin, the case runner and a
/// result folder of its own; frames of 40 ms. Scene changes the cases ask for go nowhere: the flow manager is
/// taken away, and the cases' log lines tell which scenes were asked for.
/// </summary>
internal sealed class CaseHubWorld : IDisposable
{
    private readonly SceneManager? mHub = GlobalContext.sceneManager;
    private readonly GameObject mEffects = new("EffectRoot");

    public CaseHubWorld(IReadOnlyDictionary<string, string>? tables = null)
    {
        W = new EntityWorld(0.04f, tables);
        GlobalContext.sceneManager = W.Hub;
        GlobalContext.effectParent = mEffects;
        // The data-change notifier announces each built entity to the scripts and cases.
        W.Hub.AddEvent(MgrEvent.OnDataBind, (OneDelegate<long>)(id => W.Hub.SendEvent(MgrEvent.OnRoleCreate, id)));
        Hero = W.Hero(61, Vector3.Zero);
        GlobalContext.flowManager = null;
        CaseFiles.folderOverride = () => Folder;
        Cases = CaseManager.Instance;
        GlobalContext.caseManager = Cases;
    }

    public EntityWorld W { get; }

    public HeroData Hero { get; }

    public CaseManager Cases { get; }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "kv-cases-" + Guid.NewGuid().ToString("N"));

    public LogCapture Log => W.W.Log;

    public string[] Csv(string name) => File.ReadAllLines(Directory.GetFiles(Folder, "*_" + name).Single());

    public void Frames(int count) => W.Step(count);

    /// <summary>Runs the case of that type by its name and hands back the instance the runner made.</summary>
    public T Start<T>(string param) where T : BaseCase
    {
        Cases.Run(typeof(T).Name, param);
        return Assert.IsType<T>(Cases.curCase);
    }

    /// <summary>The scene ids a walk case asked for, from its "ChangeTo" lines.</summary>
    public List<int> Changes(string caseName) => Log.Lines
        .Where(l => l.Text.StartsWith(caseName + " ChangeTo ", StringComparison.Ordinal))
        .Select(l => int.Parse(l.Text[(caseName.Length + 10)..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
        .ToList();

    public void Dispose()
    {
        Cases.Stop(true);
        GlobalContext.caseManager = null;
        CaseFiles.folderOverride = null;
        GlobalContext.effectParent = null;
        W.Dispose();
        GlobalContext.sceneManager = mHub;
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, true);
        }
    }
}
