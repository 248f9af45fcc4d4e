using Kelvarn.Engine;

namespace Kelvarn.Game;

/// <summary>Marks the application manager's object while the console switch is on.</summary>
public class ServerConsole : Behaviour
{
}
