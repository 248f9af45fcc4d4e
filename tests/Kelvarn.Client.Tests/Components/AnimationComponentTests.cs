/*
 * Checks how KvAnimation plays, blends and times motions on a loaded model, and when its key
 * frames, end and break events fire. The constructor registers a body and a separate motion asset
 * with the fake loader, and Character loads both into a driven entity that logs its events. Time
 * moves only through w.Host.Step, while key frames and motion ends are followed through
 * entity.Loop, so Run calls both per frame. The last test builds an Animator model instead, whose
 * missing clip is loaded from its own file.
 */
using Kelvarn.Com;
using Kelvarn.Config;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using EngineAnimation = Kelvarn.Engine.Animation;

namespace Kelvarn.Client.Tests.Components;

/// <summary>
/// xUnit does not run the classes of one collection in parallel with each other, which keeps tests
/// that use the engine apart.
/// </summary>
[Collection("Engine")]
public sealed class AnimationComponentTests : IDisposable
{
    private const string Body = "Model/Player/warrior.glb";
    private const string Motions = "Model/Player/warrior_motion.glb";

    private readonly ComponentWorld w = new(withTables: true);

    /// <summary>
    /// The clip lengths are what the tests count on: stand lasts 2 s, run and die 1 s. The expected
    /// frame numbers in KeyRuns follow from them.
    /// </summary>
    public AnimationComponentTests()
    {
        w.Loader.Add(Body, ComponentWorld.Model("warrior"));
        var motions = new GameObject("warrior_motion");
        var player = motions.AddComponent<EngineAnimation>();
        foreach (var (name, length, wrap) in new[] { ("stand", 2f, ClipWrapMode.Loop), ("run", 1f, ClipWrapMode.Loop), ("die", 1f, ClipWrapMode.ClampForever) })
        {
            player.AddClip(new AnimationClip(name) { Length = length, WrapMode = wrap }, name);
        }
        w.Loader.Add(Motions, motions);
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// An entity with a model and an animation, ready to play. The constructor steps the host after
    /// asking for the body and again after asking for the motions, so both have been delivered
    /// before a test starts. Those steps leave loops at zero, so event frames count from the first
    /// Run.
    /// </summary>
    private sealed class Character
    {
        public readonly KvModel model = new();
        public readonly KvAnimation animation = new();
        public readonly ComponentDriver entity;
        public readonly List<string> events = new();
        public int loops;

        public Character(ComponentWorld w, long id)
        {
            entity = new ComponentDriver(id, model, animation);
            // An entry reads as key type, key index and frame: HIT_BOX0@2 is key 0 of type
            // HIT_BOX, fired in the second loop.
            entity.listener.AddEvent(ComEvent.MOTION_KEY_EVENT, (TwoDelegate<long, int>)((t, i) => events.Add($"{(KeyFrameType)t}{i}@{loops}")));
            entity.listener.AddEvent(ComEvent.MOTION_PLAY_END_EVENT, (OneBoolDelegate<string>)(n =>
            {
                events.Add($"end {n}@{loops}");
                return true;
            }));
            entity.listener.AddEvent(ComEvent.MOTION_BREAK_EVENT, (OneBoolDelegate<string>)(n =>
            {
                events.Add("break " + n);
                return true;
            }));
            entity.Init();
            model.ChangeModelByPath(Body, false);
            w.Host.Step();
            animation.UpdateMotionData(Motions, true);
            w.Host.Step();
        }

        public void Run(ComponentWorld w, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                w.Host.Step();
                loops++;
                entity.Loop();
            }
        }
    }

    // What the scene entity does when its state changes: cross-fade unless the state it leaves forbids it.
    private static void PlayStateMotion(Character c, int fromState, int toState) =>
        c.animation.PlayMotion(EntityUtil.GetMotion(toState)[0], EntityUtil.IsCrossFade(fromState), 1);

    private static float Weight(Character c, string name) => c.animation.animation![name]!.Weight;

    [Fact]
    public void StandCrossFadesToRunOverThreeTenthsOfASecond()
    {
        // After 0.15 s of a 0.3 s fade both weights are near one half; 0.2 s more makes 0.35 s,
        // past the end, so run has full weight and stand is switched off. The break event arrives
        // although the test never calls Loop.
        var c = new Character(w, 1);
        PlayStateMotion(c, State.NONE, State.STAND);
        w.Host.Step(0.5f);
        Assert.Equal(1f, Weight(c, "stand"), 3);

        PlayStateMotion(c, State.STAND, State.RUN);
        w.Host.Step(0.15f);
        Assert.InRange(Weight(c, "run"), 0.4f, 0.6f);
        Assert.InRange(Weight(c, "stand"), 0.4f, 0.6f);
        w.Host.Step(0.2f);
        Assert.Equal(1f, Weight(c, "run"), 3);
        Assert.False(c.animation.animation!["stand"]!.Enabled);
        Assert.Equal("break stand", Assert.Single(c.events));
    }

    [Fact]
    public void LeavingAStateNamedNotToCrossFadeSwitchesAtOnce()
    {
        var c = new Character(w, 1);
        PlayStateMotion(c, State.STAND, State.DIE);
        w.Host.Step();
        PlayStateMotion(c, State.DIE, State.STAND);
        // A fade of 0.3 s would have brought stand only to about 0.17 after 0.05 s, so full weight
        // here proves that there was no fade.
        w.Host.Step(0.05f);
        Assert.Equal(1f, Weight(c, "stand"), 3);
        Assert.False(c.animation.animation!["die"]!.Enabled);
    }

    /// <summary>
    /// With frames of 1/8 s a key at 0.25 s fires in frame 2. A motion of 1 s reaches its length in
    /// frame 8 and ends in the first frame beyond it, frame 9, where its time starts again: the
    /// same key then fires in frame 9 + 2 = 11. Three loops of run last 3 s, or 24 frames, so the
    /// end comes in frame 25 and the key at 0.5 s returns in frame 29.
    /// </summary>
    public static TheoryData<string, int, float[], int, string> KeyRuns => new()
    {
        // clip, loop count, key times, frames of 1/8 s, what fires when
        { "run", 1, new[] { 0.25f, 0.5f }, 13, "HIT_BOX0@2 HIT_BOX1@4 end run@9 HIT_BOX0@11 HIT_BOX1@13" },
        // Past the end: fired just before the end, once per run.
        { "run", 1, new[] { 1.5f }, 18, "HIT_BOX0@8 end run@9 HIT_BOX0@17 end run@18" },
        // Three runs of the clip are one run of the motion: each key once.
        { "run", 3, new[] { 0.5f }, 30, "HIT_BOX0@4 end run@25 HIT_BOX0@29" },
        // A motion the model lacks ends by the one-second fallback.
        { "jump", 1, new[] { 0.25f }, 9, "HIT_BOX0@2 end jump@9" },
    };

    [Theory]
    [MemberData(nameof(KeyRuns))]
    public void KeyFramesFireAtTheirTimesOncePerRun(string clip, int loopCount, float[] keys, int frames, string expected)
    {
        var c = new Character(w, 1);
        c.animation.PlayMotion(clip, false, loopCount);
        // The position in the array becomes the index in the event text. Keys are added once, yet
        // the expected texts show them firing again in the next run.
        for (int i = 0; i < keys.Length; i++)
        {
            c.animation.AddKeyFrame(KeyFrameType.HIT_BOX, keys[i], i);
        }
        c.Run(w, frames);
        Assert.Equal(expected, string.Join(" ", c.events));
    }

    [Fact]
    public void TwoEntitiesOnOneMotionKeepTheirOwnKeyFrames()
    {
        var model = ConfigHelper.GetFlxConfig(ResourceDefine.ModelCfg, 1001);
        var actions = ConfigHelper.GetFlxConfigVector(ResourceDefine.ActionCfg, 1001);
        var attack = Enumerable.Range(0, actions.Length).Select(i => actions[i].AsMap).First(m => m["name"].AsString == "attack1");
        var a = new Character(w, 1);
        var b = new Character(w, 2);
        a.animation.PlayMotion("run", false, 1);
        b.animation.PlayMotion("run", false, 1);
        EntityUtil.AddActionKey(model, attack, a.animation);
        EntityUtil.AddActionKey(model, attack, b.animation);
        // Taken as a list of plain values before either entity runs, so b is later compared with
        // the keys as they were set up and not with a live view of a's list.
        var shared = a.animation.keyDatas.Select(k => (k.type, k.time)).ToList();

        a.Run(w, 2);
        Assert.Contains("CHECK_BOX0@2", a.events);
        Assert.Empty(b.events);
        // Running a must leave b's key flags alone, which would fail if both entities held the
        // same key objects.
        Assert.All(b.animation.keyDatas, k => Assert.False(k.check));
        Assert.Equal(shared, b.animation.keyDatas.Select(k => (k.type, k.time)));

        b.Run(w, 2);
        Assert.Contains("CHECK_BOX0@2", b.events);
        Assert.Single(a.events, e => e.StartsWith("CHECK_BOX0", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplayingTheSameMotionBreaksNothingAndClearingKeysRestartsTime()
    {
        var c = new Character(w, 1);
        c.animation.PlayMotion("run", false, 1);
        c.Run(w, 2);
        c.animation.PlayMotion("run", false, 1);
        // Asking for the motion already playing counts neither as a break nor as an end.
        Assert.Empty(c.events);
        c.Run(w, 2);
        c.animation.SetKeyData(null);
        Assert.Equal(0f, c.animation.elapsed);
        // An unknown motion has length zero here, although playing one ends after the one-second
        // fallback seen in KeyRuns.
        Assert.Equal(0f, c.animation.GetMotionLength("jump"));
        Assert.Equal(2f, c.animation.GetMotionLength("stand"));
        Assert.True(c.animation.IsHaveMotion("die"));
    }

    [Fact]
    public void ASingleClipPathDropsThePrefabFolder()
    {
        var animation = new KvAnimation();
        animation.ChangeModel(1);
        // This is the folder where the next test registers roar.anim, so both rest on the same
        // path rule.
        Assert.Equal("Model/Player/Motion/Basics/idle.anim", animation.GetSingleClipPath("idle"));
    }

    [Fact]
    public void AnAnimatorModelLoadsAMissingClipByItsPathAndHandsItsMotionsToThePool()
    {
        // The controller knows only walk. The clip roar exists solely as a file under the single
        // clip path, so playing it has to load it.
        const string rigged = "Model/Player/rigged.prefab";
        const string controllerFile = "Model/Player/rigged_motion.prefab";
        var template = new GameObject("rigged");
        var body = new GameObject("body");
        body.Transform.SetParent(template.Transform, false);
        body.AddComponent<Animator>();
        w.Loader.Add(rigged, template);
        var motions = new GameObject("rigged_motion");
        var controller = new RuntimeAnimatorController("rigged");
        controller.AnimationClips.Add(new AnimationClip("walk") { Length = 1f, WrapMode = ClipWrapMode.Loop });
        motions.AddComponent<Animator>().Controller = controller;
        w.Loader.Add(controllerFile, motions);
        w.Loader.Add("Model/Player/Motion/Basics/roar.anim", new AnimationClip("roar") { Length = 0.5f });

        var model = new KvModel();
        var animation = new KvAnimation();
        var entity = new ComponentDriver(3, model, animation);
        var rebinds = new List<ComEvent>();
        entity.listener.AddEvent(ComEvent.BEFORE_ANIMATOR_REBIND, (OneDelegate<long>)(_ => rebinds.Add(ComEvent.BEFORE_ANIMATOR_REBIND)));
        entity.listener.AddEvent(ComEvent.AFTER_ANIMATOR_REBIND, (OneDelegate<long>)(_ => rebinds.Add(ComEvent.AFTER_ANIMATOR_REBIND)));
        entity.Init();
        animation.ChangeModel(1);
        model.ChangeModelByPath(rigged, false);
        w.Host.Step();
        animation.UpdateMotionData(controllerFile, true);
        w.Host.Step();

        // Loading the motions rebinds the animator once, announced before and after. The legacy
        // animation stays null because this model carries an Animator.
        Assert.Equal(new[] { ComEvent.BEFORE_ANIMATOR_REBIND, ComEvent.AFTER_ANIMATOR_REBIND }, rebinds);
        Assert.Null(animation.animation);
        Assert.True(animation.IsHaveMotion("walk"));
        Assert.False(animation.IsHaveMotion("roar"));

        // Requested twice before the step that delivers the clip, so the second call meets a clip
        // that is not there yet.
        animation.PlayMotion("roar", false, 1);
        animation.PlayMotion("roar", false, 1);
        w.Host.Step();
        Assert.True(animation.IsHaveMotion("roar"));
        Assert.Equal(0.5f, animation.GetMotionLength("roar"));

        var objectName = model.gameobject!.Name;
        // The entity lets go first and the cache is cleared second; only then are both the clip
        // and the controller file expected among the released paths.
        entity.Uninit();
        w.Cache.ClearEntityCache();
        Assert.Contains("Model/Player/Motion/Basics/roar.anim", w.Loader.ReleasedPaths);
        Assert.Contains(controllerFile, w.Loader.ReleasedPaths);
        Assert.NotEmpty(objectName);
    }
}
