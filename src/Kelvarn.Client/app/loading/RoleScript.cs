namespace Kelvarn.Game;

/// <summary>Script of the scene "role"; the scripts drive the scene.</summary>
public class RoleScript : ScriptBehaviour
{
}
