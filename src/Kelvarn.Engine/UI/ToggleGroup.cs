/*
 * Holds the toggles that join and leave through Toggle.Group. A toggle that turns on stores its
 * state and then calls NotifyToggleOn, which switches the others off; one that turns off first
 * asks OnCount whether another is still on.
 */
namespace Kelvarn.Engine;

/// <summary>Keeps at most one of its toggles on; unless switch-off is allowed, also at least one once any was on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    private ToggleGroup()
    {
    }

    public bool AllowSwitchOff { get; set; }

    public int Count => _toggles.Count;

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>The toggles that are on, <paramref name="except"/> left out.</summary>
    internal int OnCount(Toggle? except)
    {
        var n = 0;
        foreach (var t in _toggles)
        {
            // With only A on, OnCount(A) is 0, and that is how A's own setter learns that it is
            // the last one.
            if (!ReferenceEquals(t, except) && t.IsOn && EngineObject.IsAlive(t))
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Turns every other toggle of the group off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        // Loops over a copy, since a listener run by the setter may add or remove toggles, which
        // would break enumeration of the live list.
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsOn)
            {
                continue;
            }
            if (sendCallback)
            {
                t.IsOn = false;
            }
            else
            {
                t.SetIsOnWithoutNotify(false);
            }
        }
    }

    public bool AnyTogglesOn() => OnCount(null) > 0;

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t.IsOn && EngineObject.IsAlive(t));

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = AllowSwitchOff;
        // Without this, Toggle.Set would refuse to turn off the last toggle that is on. The
        // finally block restores the setting even if a listener throws.
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback)
                {
                    t.IsOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }
}
