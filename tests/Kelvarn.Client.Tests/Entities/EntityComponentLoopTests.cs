/*
 * Uses two small components to watch what an entity passes on to its parts. Watcher has no loop
 * and writes down its view changes, while Counter counts its loops and can run an action inside
 * one. The tests add them to a living monster, move it in and out of view or add a component
 * during a loop, and compare what was recorded.
 */
using Kelvarn.Com;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Entities;

/// <summary>
/// An entity passes over the empty per-frame calls of its components and the view writes that repeat the value
/// held, and still every component sees each change of view at once, runs every loop it has, and a component
/// added by another's loop runs in that same pass.
/// </summary>
[Collection("Engine")]
public sealed class EntityComponentLoopTests : IDisposable
{
    private readonly EntityWorld w = new();

    public void Dispose() => w.Dispose();

    // No loop of its own: only its view changes tell it anything.
    private sealed class Watcher : KvComponent
    {
        public readonly List<string> Seen = new();

        public Watcher() : base("watcher")
        {
        }

        /// <summary>
        /// Writes the value after the change, so the list shows both how often and in which
        /// direction the view changed.
        /// </summary>
        protected override void OnInViewChange() => Seen.Add("view " + mInView);

        protected override void OnInHideChange() => Seen.Add("hide " + mInHide);
    }

    private sealed class Counter : KvComponent
    {
        public int Loops;
        public int LateLoops;
        /// <summary>
        /// Runs inside the loop, after the count, so a test can change the entity's components in
        /// the middle of a pass.
        /// </summary>
        public Action? OnLoop;

        public Counter() : base("counter")
        {
        }

        public override void Loop()
        {
            Loops++;
            OnLoop?.Invoke();
        }

        public override void LateLoop() => LateLoops++;
    }

    [Theory]
    [InlineData(typeof(KvName), ComponentHooks.None)]
    [InlineData(typeof(KvListener), ComponentHooks.None)]
    [InlineData(typeof(KvAnimation), ComponentHooks.Loop)]
    [InlineData(typeof(KvEffect), ComponentHooks.Loop | ComponentHooks.LateLoop)]
    [InlineData(typeof(Watcher), ComponentHooks.None)]
    [InlineData(typeof(Counter), ComponentHooks.Loop | ComponentHooks.LateLoop)]
    public void TheHooksOfATypeAreTheCallsItGivesABody(Type type, ComponentHooks hooks) =>
        Assert.Equal(hooks, ComponentHookTable.Of((IComponent)Activator.CreateInstance(type, nonPublic: true)!));

    [Fact]
    public void EveryViewChangeReachesAComponentWithoutALoop()
    {
        w.Hero(1, new Vector3(0f, 0f, -3f));
        // Far from the hero, so the monster starts out of view and the watcher is added while the
        // flag is false.
        w.Monster(8101, new Vector3(200f, 0f, 200f));
        Assert.True(w.Run(() => w.Entity(8101)?.IsModelMotionReady() == true), "the monster never stood");
        var entity = w.Entity(8101)!;
        Assert.False(entity.inView);
        var watcher = new Watcher();
        var counter = new Counter();
        entity.AddComponent(watcher);
        entity.AddComponent(counter);
        w.Step(3);
        var pos = entity.entityData!.GetPosData();
        // Moves the position data and the entity together so that the two agree.
        void Place(Vector3 at)
        {
            pos.SetPos(at);
            entity.SetPosition(at);
        }

        Place(Vector3.Zero);
        Assert.True(w.Run(() => entity.inView, 20), "the monster never came into view");
        w.Step(3);
        Place(new Vector3(0f, 0f, -200f));
        Assert.True(w.Run(() => !entity.inView, 20), "the monster never left the view");
        w.Step(3);

        // Exactly two entries: frames that repeat the held value write nothing, and no hide change
        // is mixed in.
        Assert.Equal(["view True", "view False"], watcher.Seen);
        // The three calls of Step(3) alone give nine frames, and the waits between them can only
        // add more.
        Assert.True(counter.Loops >= 9 && counter.Loops == counter.LateLoops, counter.Loops + " loops, " + counter.LateLoops + " late");
    }

    [Fact]
    public void AComponentAddedByALoopRunsInThatPass()
    {
        w.Hero(1, new Vector3(0f, 0f, -3f));
        w.Monster(8102, Vector3.Zero);
        Assert.True(w.Run(() => w.Entity(8102)?.inView == true), "the monster never came into view");
        var entity = w.Entity(8102)!;
        var first = new Counter();
        entity.AddComponent(first);
        w.Step(2);
        var added = new Counter();
        first.OnLoop = () =>
        {
            // Cleared first, so that later loops do not add the component again.
            first.OnLoop = null;
            entity.AddComponent(added);
        };
        // One step only: a count of 1 means the new component ran in the pass that added it, and 0
        // would mean it had waited for the next.
        w.Step();
        Assert.Equal(1, added.Loops);
        Assert.Equal(1, added.LateLoops);
        Assert.True(added.inView, "the added component never got the view flag");
    }
}
