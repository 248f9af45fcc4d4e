/*
 * Checks how CaseManager starts, updates and ends a case, using a probe whose calls land in a list
 * the test can compare. Runner registers that probe under the name "ProbeCase" in the static
 * CaseRegistry and puts the manager into GlobalContext, so KvLuaHelper and direct calls act on the
 * same manager. A test then runs the case, steps the host for frames where it needs updates, and
 * compares the call list, the captured log texts and curCase. Disposing the Runner takes the
 * registration out again, so each test must hold its Runner for as long as it uses the name.
 */
using Kelvarn.Client.Tests.App;
using Kelvarn.Engine;
using Kelvarn.Game;
using Kelvarn.Test;

namespace Kelvarn.Client.Tests.Debug;

[Collection("Engine")]
public sealed class CaseManagerTests
{
    /// <summary>A case that records its calls and quits after a given number of updates.</summary>
    private sealed class ProbeCase(List<string> log, int quitAfter, bool survive = false, bool failEnter = false) : BaseCase
    {
        private int mUpdates;

        /// <summary>
        /// Records the parameter count as well as the bracketed values, because an empty text split
        /// at the bars still gives one empty value: "" is logged as "enter 1:[]", not as "enter
        /// 0:".
        /// </summary>
        public override void Enter(string[] param)
        {
            // The manager reads this flag when a scene change begins, so it has to be set by the
            // time Enter returns.
            destoryChangeScene = !survive;
            log.Add("enter " + param.Length + ":" + string.Join(",", param.Select(p => "[" + p + "]")));
            if (failEnter)
            {
                // Only the exception matters here: the failing test passes "x", which cannot be
                // read as an integer, so Enter throws after its log line has been written.
                _ = IntParam(param, 0);
            }
        }

        public override void Exit() => log.Add("exit");

        public override void Update() => log.Add("update " + ++mUpdates);

        /// <summary>
        /// A quitAfter of 0 means the case never asks to quit, so only a stop, another run, a scene
        /// change or a cleanup ends it.
        /// </summary>
        public override bool CanQuit() => quitAfter > 0 && mUpdates >= quitAfter;

        public override void AfterChangeScene() => log.Add("after");

        public void Write(string file, string line) => WriteFile(file, line);

        public void Close() => DestoryFile();
    }

    private sealed class Runner : IDisposable
    {
        public readonly AppWorld App = new();
        public readonly List<string> Log = new();
        public readonly AppLog Infos = new(LogType.Log);
        public readonly AppLog Errors = new(LogType.Error);
        public readonly CaseManager Cases;
        /// <summary>
        /// Set by the registered factory, so it points at the instance made by the latest run and
        /// still holds it after the manager has dropped the case.
        /// </summary>
        public ProbeCase? Last;

        public Runner(int quitAfter = 0, bool survive = false, bool failEnter = false)
        {
            CaseRegistry.SetForTests("ProbeCase", () => Last = new ProbeCase(Log, quitAfter, survive, failEnter));
            Cases = CaseManager.Instance;
            GlobalContext.caseManager = Cases;
            App.Host.Step();
        }

        /// <summary>
        /// The two spaces after the colon pick out the completion lines; the enter and error lines
        /// have a single space there.
        /// </summary>
        public List<string> Completions => Infos.Texts.Where(t => t.StartsWith("CaseManager:  ", StringComparison.Ordinal)).ToList();

        public void Dispose()
        {
            CaseRegistry.SetForTests("ProbeCase", null);
            Infos.Dispose();
            Errors.Dispose();
            App.Dispose();
        }
    }

    /// <summary>
    /// The bar separates values and never drops empty ones: "a||b" arrives as three values with an
    /// empty one in the middle.
    /// </summary>
    [Theory]
    [InlineData("1|2|3|4", "enter 4:[1],[2],[3],[4]")]
    [InlineData("", "enter 1:[]")]
    [InlineData("a||b", "enter 3:[a],[],[b]")]
    public void TheParameterTextReachesEnterSplitAtEveryBar(string param, string expected)
    {
        using var r = new Runner();
        KvLuaHelper.RunCase("ProbeCase", param);
        Assert.Equal([expected], r.Log);
        Assert.Contains("CaseManager: ProbeCase case is Enter", r.Infos.Texts);
    }

    /// <summary>
    /// The running case is ended before the new name is looked up, so a failed lookup still costs
    /// the old case its place. "NetworkCase" is a class but not a name the manager can run, and
    /// "probecase" shows that the lookup minds upper and lower case.
    /// </summary>
    [Theory]
    [InlineData("NoSuchCase")]
    [InlineData("NetworkCase")]
    [InlineData("probecase")]
    public void AnUnknownNameIsLoggedAndLeavesTheRunnerIdleAfterEndingTheRunningCase(string name)
    {
        using var r = new Runner();
        r.Cases.Run("ProbeCase", "1");
        r.Cases.Run(name, "1");
        Assert.Null(r.Cases.curCase);
        Assert.Equal(["enter 1:[1]", "exit"], r.Log);
        Assert.Single(r.Completions);
        Assert.StartsWith("CaseManager:  ProbeCase  is Compelte,use ", r.Completions[0]);
        Assert.Contains("CaseManager: " + name + " class can't find !", r.Errors.Texts);
    }

    [Fact]
    public void ACaseWhoseEnterFailsIsLoggedAndNotKept()
    {
        using var r = new Runner(failEnter: true);
        r.Cases.Run("ProbeCase", "x");
        Assert.Null(r.Cases.curCase);
        Assert.Contains(r.Errors.Texts, t => t.StartsWith("CaseManager: ProbeCase case failed to enter: ", StringComparison.Ordinal));
        // A frame after the failed start shows that the manager does not go on updating the
        // half-entered case.
        r.App.Host.Step();
        Assert.DoesNotContain(r.Log, l => l.StartsWith("update", StringComparison.Ordinal));
    }

    [Fact]
    public void ACaseThatCanQuitAfterItsFirstUpdateEndsOnThatFrameWithItsCompletionLine()
    {
        using var r = new Runner(quitAfter: 1);
        r.Cases.Run("ProbeCase", "");
        r.App.Host.Step();
        // The quit check follows the update within the same frame, so one step gives both "update
        // 1" and "exit".
        Assert.Equal(["enter 1:[]", "update 1", "exit"], r.Log);
        Assert.Null(r.Cases.curCase);
        Assert.Matches(@"^CaseManager:  ProbeCase  is Compelte,use [0-9.E-]+ seconds$", Assert.Single(r.Completions));
        r.App.Host.Step();
        // Still three entries after another frame: the ended case gets neither a further update
        // nor a second exit.
        Assert.Equal(3, r.Log.Count);
    }

    [Fact]
    public void StopWithoutACaseDoesNothingAndStopCaseEndsTheRunningOne()
    {
        using var r = new Runner();
        KvLuaHelper.StopCase();
        Assert.Empty(r.Completions);
        KvLuaHelper.RunCase("ProbeCase", "");
        // Stop(false) leaves this case running, since a quitAfter of 0 makes CanQuit false;
        // StopCase below ends it regardless.
        r.Cases.Stop(false);
        Assert.NotNull(r.Cases.curCase);
        KvLuaHelper.StopCase();
        Assert.Null(r.Cases.curCase);
        Assert.Equal(["enter 1:[]", "exit"], r.Log);
        Assert.Single(r.Completions);
    }

    [Fact]
    public void OutsideDebugModeTheScriptMembersDoNothing()
    {
        using var r = new Runner();
        // The flag is static and shared with other tests, so the finally block sets it back even
        // when the assertion fails.
        GlobalConstant.IS_DEBUG_MODE = false;
        try
        {
            KvLuaHelper.RunCase("ProbeCase", "");
            Assert.Empty(r.Log);
        }
        finally
        {
            GlobalConstant.IS_DEBUG_MODE = true;
        }
    }

    /// <summary>
    /// A case with destoryChangeScene set gets its exit in DoChangeBefore and is gone by
    /// DoChangeAfter; a surviving one sees no exit and is told "after" instead.
    /// </summary>
    [Theory]
    [InlineData(false, "enter 1:[],exit")]
    [InlineData(true, "enter 1:[],after")]
    public void ASceneChangeEndsACaseUnlessItSurvivesThem(bool survive, string expected)
    {
        using var r = new Runner(survive: survive);
        r.Cases.Run("ProbeCase", "");
        r.Cases.DoChangeBefore();
        r.Cases.DoChangeAfter();
        Assert.Equal(expected, string.Join(",", r.Log));
        Assert.Equal(survive, r.Cases.curCase != null);
    }

    [Fact]
    public void CleanupEndsTheCase()
    {
        using var r = new Runner();
        r.Cases.Run("ProbeCase", "");
        r.Cases.DoClean();
        Assert.Equal(["enter 1:[]", "exit"], r.Log);
    }

    [Fact]
    public void EachRunGetsItsOwnResultFileNamedByItsFirstWrite()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kv-cases-" + Guid.NewGuid().ToString("N"));
        CaseFiles.folderOverride = () => folder;
        try
        {
            using var r = new Runner();
            r.Cases.Run("ProbeCase", "");
            var first = r.Last!;
            first.Write("one.csv", "a,b");
            // The file is already open under the first name, so this row goes into one.csv and the
            // name "other.csv" has no effect.
            first.Write("other.csv", "1,2");
            first.Close();
            // With the file closed, the line goes to the log instead of opening a new file, which
            // is why only two files are expected below.
            first.Write("one.csv", "after close");
            r.Cases.Run("ProbeCase", "");
            r.Last!.Write("one.csv", "c,d");
            r.Last.Close();

            var files = Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            Assert.Equal(2, files.Length);
            // The optional number in the middle allows for two files whose twelve digits are the
            // same.
            Assert.All(files, f => Assert.Matches(@"^\d{12}(_\d+)?_one\.csv$", Path.GetFileName(f)));
            var texts = files.Select(File.ReadAllLines).ToList();
            // The contents are looked for in either file, so the test does not depend on which
            // run's file sorts first.
            Assert.Contains(texts, t => t.SequenceEqual(["a,b", "1,2"]));
            Assert.Contains(texts, t => t.SequenceEqual(["c,d"]));
            Assert.Contains("after close", r.Infos.Texts);
        }
        finally
        {
            CaseFiles.folderOverride = null;
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
