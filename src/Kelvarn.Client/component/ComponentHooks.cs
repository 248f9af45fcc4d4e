namespace Kelvarn.Com;

/// <summary>
/// Which of the per-frame calls a component's type gives a body of its own: an entity runs its components' empty
/// loops and view writes for nothing, every frame, once per component. Types not built on
/// <see cref="KvComponent"/> are taken to need every call.
/// </summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Loop = 1,
    LateLoop = 2,
    // The view or hide flag is a property of its own: each write is passed on, even when it repeats the value.
    Flags = 4,
    All = Loop | LateLoop | Flags,
}
