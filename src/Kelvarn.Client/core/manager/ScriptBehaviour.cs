using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>Base of the scene scripts and message proxies: <see cref="Loop"/> every frame, <see cref="Breath"/> every fixed step, no pause.</summary>
public abstract class ScriptBehaviour : Behaviour
{
    protected virtual void Loop()
    {
    }

    protected virtual void Breath()
    {
    }

    protected override void OnFrame() => Loop();

    protected override void OnFixedStep() => Breath();
}
