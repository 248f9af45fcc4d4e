/*
 * Moves an effect between its states and applies each to the particle systems, animations and
 * animators collected when the object arrived. Play rewinds everything, Pause and Continue halt
 * and resume it in place through SetSpeeds, and Stop ends it for the owner to remove. SetActive
 * handles visibility and the shown-effect count for all of them. PlayMotion starts a timer that
 * Loop runs down before returning to the default motion, while Sample poses the object without
 * touching the status.
 */
using Kelvarn.Com;
using Kelvarn.Engine;

namespace Kelvarn.Effect;

public partial class BaseEffect
{
    /// <summary>
    /// Before the object has arrived, true starts its load and false does nothing; after, a change of the flag
    /// counts in the shown-effect total and shows or hides the object.
    /// </summary>
    public override void SetActive(bool value)
    {
        // A request made before arrival is not remembered as visibility: OnModelChange calls Play,
        // which shows the object unless mInHide is set.
        if (!EngineObject.IsAlive(mModel.gameobject))
        {
            if (value)
            {
                CreateByPath(mAssetPath);
            }
            return;
        }
        // Skipping equal values keeps the shown-effect total balanced: true, true, false counts
        // one in and one out. Uninit relies on mIsActive in the same way.
        if (value == mIsActive)
        {
            return;
        }
        EffectPerform.EffectChange(value);
        mIsActive = value;
        mModel.SetVisible(value);
    }

    /// <summary>Plays from the start; nothing while hidden.</summary>
    public void Play()
    {
        if (mInHide)
        {
            return;
        }
        // Without an object yet, this requests the load at once, even for a waiting effect whose
        // countdown is still running.
        SetActive(true);
        if (mParticleSystems != null)
        {
            foreach (var particles in mParticleSystems)
            {
                if (EngineObject.IsAlive(particles))
                {
                    particles!.SimulationSpeed = 1f;
                    particles.Time = 0f;
                    particles.Play(false);
                }
            }
        }
        if (mAnimations != null)
        {
            foreach (var player in mAnimations)
            {
                if (!EngineObject.IsAlive(player))
                {
                    continue;
                }
                // Pause leaves the state speeds at 0, so they are restored first; otherwise a
                // replay after a pause would stand still.
                SetStateSpeed(player!, 1f);
                player!.Stop();
                player.Play();
                // If the plain Play has started nothing, the player's own clip is started by name.
                if (player.Clip != null && !player.IsPlaying())
                {
                    player.Play(player.Clip.Name);
                }
            }
        }
        if (mAnimators != null)
        {
            foreach (var animator in mAnimators)
            {
                if (EngineObject.IsAlive(animator))
                {
                    animator!.Speed = 1f;
                    EffectAnimators.Restart(animator);
                }
            }
        }
        // Also reached before the object has arrived, when the arrays are null; Loop then already
        // counts down the lifetime, and arrival plays the effect again from the start.
        mStatus = Status.Playing;
    }

    /// <summary>
    /// Halts the effect but leaves it visible. Any status other than Playing is left alone, so an
    /// effect marked for removal cannot fall back to Paused.
    /// </summary>
    public void Pause()
    {
        if (mStatus != Status.Playing)
        {
            return;
        }
        SetSpeeds(0f);
        mStatus = Status.Paused;
    }

    /// <summary>
    /// Resumes from where Pause halted, while Play rewinds. It does nothing while hidden, so the
    /// effect stays Paused and can be continued later.
    /// </summary>
    public void Continue()
    {
        if (mStatus != Status.Paused || mInHide)
        {
            return;
        }
        SetActive(true);
        SetSpeeds(1f);
        mStatus = Status.Playing;
    }

    /// <summary>Pauses, hides and marks the effect for its owner to remove.</summary>
    public void Stop()
    {
        // Pause needs the Playing status, so it comes before the final status is written. The
        // play-end callback is not called on this path; only running out of time in Loop does
        // that.
        Pause();
        SetActive(false);
        mStatus = Status.ToBeDestroyed;
    }

    // Stopped particle systems keep their particles; playing them again resumes the emission.
    private void SetSpeeds(float speed)
    {
        if (mParticleSystems != null)
        {
            foreach (var particles in mParticleSystems)
            {
                if (!EngineObject.IsAlive(particles))
                {
                    continue;
                }
                // For particle systems the speed is just a switch: above 0 plays, otherwise stops.
                // Animations and animators below take the value itself.
                if (speed > 0f)
                {
                    particles!.Play(false);
                }
                else
                {
                    particles!.Stop(false);
                }
            }
        }
        if (mAnimations != null)
        {
            foreach (var player in mAnimations)
            {
                if (EngineObject.IsAlive(player))
                {
                    SetStateSpeed(player!, speed);
                }
            }
        }
        if (mAnimators != null)
        {
            foreach (var animator in mAnimators)
            {
                if (EngineObject.IsAlive(animator))
                {
                    animator!.Speed = speed;
                }
            }
        }
    }

    /// <summary>
    /// Speed is held per state, so each clip of the player is set, not just the one playing now.
    /// </summary>
    private static void SetStateSpeed(Engine.Animation player, float speed)
    {
        var states = player.States;
        for (var i = 0; i < states.Count; i++)
        {
            states[i].Speed = speed;
        }
    }

    /// <summary>Plays the named clip of the object's root animation and times it; nothing without one.</summary>
    public void PlayMotion(string name)
    {
        var player = MainAnimation();
        var state = player == null ? null : player[name];
        if (state == null)
        {
            return;
        }
        // Loop counts this down while the effect plays and then starts the default motion: a state
        // of length 1.2 returns to it after 1.2 s of playing. A second PlayMotion overwrites the
        // time, so the return waits for the newer motion.
        mPlayMotionTime = state.Length;
        player!.Play(name);
    }

    private void OnPlayMotionTimeEnd()
    {
        var player = MainAnimation();
        if (player != null)
        {
            player.Play(DEFIND_MOTION);
        }
    }

    /// <summary>
    /// Looks on the root object alone and keeps the result, searching again while none is found or
    /// once the kept one is gone. The result may be null even when mAnimations has entries, so
    /// callers check it.
    /// </summary>
    private Engine.Animation? MainAnimation()
    {
        if (!EngineObject.IsAlive(mMainAnimation))
        {
            var root = mModel.transform;
            mMainAnimation = EngineObject.IsAlive(root) ? root!.GetComponent<Engine.Animation>() : null;
        }
        return EngineObject.Alive(mMainAnimation);
    }

    /// <summary>Poses every clip and particle system of the object at the time (owners scrub paused effects with it).</summary>
    public void Sample(float time)
    {
        if (mAnimations != null)
        {
            foreach (var player in mAnimations)
            {
                if (EngineObject.IsAlive(player))
                {
                    SampleClips(player!.GameObject, time);
                }
            }
        }
        if (mAnimators != null)
        {
            foreach (var animator in mAnimators)
            {
                if (EngineObject.IsAlive(animator))
                {
                    SampleClips(animator!.GameObject, time);
                }
            }
        }
        if (mParticleSystems != null)
        {
            foreach (var particles in mParticleSystems)
            {
                if (EngineObject.IsAlive(particles))
                {
                    particles!.Simulate(time, false, true);
                }
            }
        }
    }

    /// <summary>
    /// Clips are sampled one after another on the same object, so where two drive the same
    /// property, the later one decides the pose.
    /// </summary>
    private static void SampleClips(GameObject go, float time)
    {
        foreach (var clip in CommonHelper.GetAnimationClips(go))
        {
            clip.SampleAnimation(go, time);
        }
    }
}
