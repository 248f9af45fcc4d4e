namespace Kelvarn.Game;

/// <summary>Receiver of the Android side's messages on the persistent object "KvAppProxy".</summary>
public class AppProxy : ScriptBehaviour
{
    /// <summary>The exit message: asks the client to show its quit window.</summary>
    public void OnExit(string paramValues) => EventDispatcher.Instance.Execute(KvEventType.OnQuitWindow, Array.Empty<object>());
}
