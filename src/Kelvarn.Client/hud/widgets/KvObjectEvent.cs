using Kelvarn.Engine;

namespace Kelvarn;

/// <summary>The event the UI pointer triggers raise: listeners receive the pointer (or selection) event record.</summary>
public class KvObjectEvent : EngineEvent<object>
{
}
