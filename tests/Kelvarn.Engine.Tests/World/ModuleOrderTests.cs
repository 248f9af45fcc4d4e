/*
 * Checks the order in which world modules run within a simulation step. One test sets a
 * NavMeshAgent and a looping animation against each other on the same object and sees whose write
 * survives, with the modules made in either order. The other registers small probes that write
 * their names to a shared trace, showing that a lower StepOrder runs first and that equal keys
 * keep the order of creation.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Engine.Tests.Navigation;

namespace Kelvarn.Engine.Tests.World;

public class ModuleOrderTests
{
    // The clip holds the walker's own position at the start; the agent walks it on. Whichever writes last in
    // the simulation step decides where the walker stands at the end of the frame.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AgentsMoveBeforeAnimationsPoseWhicheverModuleWasMadeFirst(bool animationFirst)
    {
        using var host = new HeadlessHost();
        var start = new Vector3(-10, 0, 0);
        var walker = new GameObject("walker");
        walker.Transform.Position = start;
        if (animationFirst)
        {
            Hold(walker, start);
            NavMesh.AddNavMeshData(CodeLevel.Build());
        }
        else
        {
            NavMesh.AddNavMeshData(CodeLevel.Build());
            Hold(walker, start);
        }
        // Copied to a list so the positions can be compared after the frames have run.
        var made = EngineWorld.Current.ModulesInStepOrder.ToList();
        var agent = walker.AddComponent<NavMeshAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 100f;
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));

        host.RunFrames(5, 0.02f);

        // Being back at the start means the animation wrote last. Had the agent moved after the
        // pose, the walker would stand some way towards x = 10.
        Assert.True(walker.Transform.Position == start, $"{walker.Transform.Position}");
        Assert.True(made.FindIndex(m => m is NavMeshWorld) < made.FindIndex(m => m is AnimationSystem));
    }

    private static void Hold(GameObject walker, Vector3 at)
    {
        var clip = new AnimationClip("hold") { Length = 1f, WrapMode = ClipWrapMode.Loop };
        var position = new ClipCurve("", ClipProperty.Position);
        // A single key gives the curve one constant value, so the playing clip puts the walker
        // back at the given position.
        position.Keys.Add((0f, new Vector4(at.x, at.y, at.z, 0)));
        clip.Curves.Add(position);
        var player = walker.AddComponent<Engine.Animation>();
        player.CullingType = AnimationCullingType.AlwaysAnimate;
        player.AddClip(clip, "hold");
        player.Play("hold");
    }

    [Fact]
    public void EqualKeysKeepTheOrderMadeAndALowerKeyMadeLaterGoesFirst()
    {
        using var host = new HeadlessHost();
        var world = EngineWorld.Current;
        var trace = new List<string>();
        world.Module(_ => new LateA(trace));
        world.Module(_ => new LateB(trace));
        // Made last but keyed one below Navigation, so it must overtake the two probes that share
        // the Default key.
        world.Module(_ => new Early(trace));

        host.RunFrames(1);

        Assert.Equal(["early", "a", "b"], trace);
    }

    private abstract class Probe(List<string> trace, string name, int order) : IWorldModule
    {
        public int StepOrder => order;

        public void Simulate() => trace.Add(name);
    }

    private sealed class LateA(List<string> trace) : Probe(trace, "a", ModuleOrder.Default);

    private sealed class LateB(List<string> trace) : Probe(trace, "b", ModuleOrder.Default);

    private sealed class Early(List<string> trace) : Probe(trace, "early", ModuleOrder.Navigation - 1);
}
