using Kelvarn.Game;

namespace Kelvarn.Checks;

/// <summary>A run watch that waits for the first playable frame, up to a time, before it plays its part.</summary>
internal abstract class PlayableRun : RunWatch
{
    private float _playableAt = -1f;

    /// <summary>How long the watch waits for the playable frame.</summary>
    protected abstract float PlayableLimit { get; }

    protected sealed override void Frame(float now)
    {
        if (_playableAt >= 0f)
        {
            Playing(now, now - _playableAt);
            return;
        }
        if (PlayableState.IsPlayable())
        {
            _playableAt = now;
            OnPlayable(now);
        }
        else if (SinceStart(now) > PlayableLimit)
        {
            NotPlayable();
        }
    }

    /// <summary>The first playable frame.</summary>
    protected virtual void OnPlayable(float now)
    {
    }

    /// <summary>The wait ran out.</summary>
    protected abstract void NotPlayable();

    /// <summary>A frame after the playable one, <paramref name="sincePlayable"/> seconds after it.</summary>
    protected abstract void Playing(float now, float sincePlayable);
}
