using Kelvarn.Engine;

namespace Kelvarn.Com;

/// <summary>The model of a bullet: once its object is in place, every particle system and animation in it plays from the start.</summary>
public sealed class BulletModel : KvModel
{
    protected override void AfterCreateGameObject()
    {
        var go = mOriginGameObject!;
        foreach (var particles in go.GetComponentsInChildren<ParticleSystem>(false))
        {
            particles.Play(false);
        }
        foreach (var player in go.GetComponentsInChildren<Engine.Animation>(false))
        {
            player.Play();
        }
        foreach (var animator in go.GetComponentsInChildren<Animator>(false))
        {
            animator.Speed = 1f;
            EffectAnimators.Restart(animator);
        }
        // The model's own layer step with no layer given changes nothing.
        UpdateLayer(0);
        SendEvent(ComEvent.MODEL_RENDER_EVENT, 0L);
    }

    protected override void UnInit()
    {
        if (mTransform != null)
        {
            foreach (var particles in mTransform.GetComponentsInChildren<ParticleSystem>(false))
            {
                particles.Stop(false);
            }
            foreach (var player in mTransform.GetComponentsInChildren<Engine.Animation>(false))
            {
                player.Stop();
            }
        }
        base.UnInit();
    }
}
