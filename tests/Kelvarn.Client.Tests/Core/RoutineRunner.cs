using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>A plain behaviour to start routines on.</summary>
internal sealed class RoutineRunner : Behaviour
{
}
