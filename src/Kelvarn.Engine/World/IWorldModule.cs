namespace Kelvarn.Engine;

/// <summary>
/// A part of the engine that keeps state for one world (assets, physics, audio, ...). Get it with
/// <see cref="EngineWorld.Module{T}()"/>: it is made on first use, lives and dies with its world, and gets the
/// world's frame and teardown calls by its <see cref="StepOrder"/>, modules of equal order as they were made.
/// </summary>
internal interface IWorldModule
{
    /// <summary>Where the module runs among the others in a shared step; see <see cref="ModuleOrder"/>.</summary>
    int StepOrder => ModuleOrder.Default;

    /// <summary>Frame step 7, after the continuations and before the late hooks (navigation, animation).</summary>
    void Simulate()
    {
    }

    /// <summary>The world goes: every object is destroyed already; release what the module holds.</summary>
    void TearDown()
    {
    }
}
