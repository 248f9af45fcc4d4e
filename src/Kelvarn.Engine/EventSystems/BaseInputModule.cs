/*
 * Gives input modules their hook points and the shared pointer work of hit testing and hover
 * tracking. EventSystem.OnFrame picks the first enabled module on its object, calls
 * DeactivateModule on the old one and then ActivateModule on the new one when that choice changes,
 * and then runs Process. A module can get the front target from RaycastFirst and pass its object
 * to HandlePointerExitAndEnter. Hover state lives in the PointerEventData, so a pointer needs the
 * same instance on each call.
 */
namespace Kelvarn.Engine;

/// <summary>Turns device input into UI events for the event system on the same object.</summary>
public abstract class BaseInputModule : Behaviour
{
    private readonly List<RaycastResult> _results = new();

    public EventSystem? EventSystem => GameObject.GetComponent<EventSystem>();

    /// <summary>Runs once per frame while this is the event system's module.</summary>
    public abstract void Process();

    public virtual void ActivateModule()
    {
    }

    public virtual void DeactivateModule()
    {
    }

    /// <summary>
    /// EventSystem asks with -1 for the mouse; without an override the answer is no.
    /// </summary>
    public virtual bool IsPointerOverGameObject(int pointerId) => false;

    /// <summary>The front result, or an empty one.</summary>
    protected static RaycastResult FindFirstRaycast(List<RaycastResult> results)
    {
        foreach (var r in results)
        {
            if (r.IsValid)
            {
                return r;
            }
        }
        return default;
    }

    protected RaycastResult RaycastFirst(PointerEventData data)
    {
        var es = EventSystem;
        if (es is null)
        {
            return default;
        }
        es.RaycastAll(data, _results);
        var first = FindFirstRaycast(_results);
        // Emptied so the list holds no scene objects between calls.
        _results.Clear();
        return first;
    }

    /// <summary>Sends exits up the old hover chain and enters down the new one, stopping at their common parent.</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnterTarget)
    {
        if (newEnterTarget is null || data.PointerEnter is null || !EngineObject.IsAlive(data.PointerEnter))
        {
            // Hovered records who was entered, so exits still go out when the old target is
            // destroyed and its parents can't be walked. The copy lets a handler change Hovered
            // during the loop.
            foreach (var h in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            }
            data.Hovered.Clear();
            if (newEnterTarget is null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (ReferenceEquals(data.PointerEnter, newEnterTarget))
        {
            return;
        }
        // With A > B > C, moving from C to its sibling D gives B: C exits, D enters, A and B hear
        // nothing. Moving from C to B only exits C.
        var common = FindCommonRoot(data.PointerEnter, newEnterTarget);
        if (data.PointerEnter is not null && EngineObject.IsAlive(data.PointerEnter))
        {
            for (Transform? t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(common.Transform, t))
                {
                    break;
                }
                ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(t.GameObject);
            }
        }
        data.PointerEnter = newEnterTarget;
        for (Transform? t = newEnterTarget.Transform; t is not null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// The nearest shared ancestor, possibly a or b itself; null makes the enters run up to the
    /// root.
    /// </summary>
    private static GameObject? FindCommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null || !EngineObject.IsAlive(a))
        {
            return null;
        }
        for (Transform? ta = a.Transform; ta is not null; ta = ta.Parent)
        {
            for (Transform? tb = b.Transform; tb is not null; tb = tb.Parent)
            {
                if (ReferenceEquals(ta, tb))
                {
                    return ta.GameObject;
                }
            }
        }
        return null;
    }
}
