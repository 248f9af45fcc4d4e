namespace Kelvarn.Game;

/// <summary>Script of the scene "login"; the scripts drive the scene.</summary>
public class LoginScript : ScriptBehaviour
{
}
