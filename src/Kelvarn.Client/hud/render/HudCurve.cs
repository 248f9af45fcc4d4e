namespace Kelvarn.Game;

/// <summary>A float curve over a number's life: keys sorted by time, linear between them, held past the ends.</summary>
public sealed class HudCurve
{
    private readonly (float Time, float Value)[] _keys;

    public HudCurve(params (float Time, float Value)[] keys)
    {
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public float Evaluate(float time)
    {
        if (_keys.Length == 0)
        {
            return 0f;
        }

        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (var i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                return t1 > t0 ? v0 + (v1 - v0) * (time - t0) / (t1 - t0) : v1;
            }
        }

        return _keys[^1].Value;
    }
}
