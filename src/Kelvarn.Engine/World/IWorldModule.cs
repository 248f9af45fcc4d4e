namespace Kelvarn.Engine;

/// <summary>
/// A part of the engine that keeps state for one world (assets, physics, audio, ...). Get it with
/// <see cref="EngineWorld.Module{T}()"/>: it is made on first use, lives and dies with its world, and gets the
/// world's frame and teardown calls in the order the modules were made.
/// </summary>
internal interface IWorldModule
{
    /// <summary>Frame step 7, after the continuations and before the late hooks (navigation, animation).</summary>
    void Simulate()
    {
    }

    /// <summary>The world goes: every object is destroyed already; release what the module holds.</summary>
    void TearDown()
    {
    }
}
