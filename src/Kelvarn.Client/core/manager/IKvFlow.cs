namespace Kelvarn;

/// <summary>Game-phase hooks that the flow manager broadcasts to its registered frame managers.</summary>
public interface IKvFlow
{
    void DoLogin();

    void DoLogout();

    void DoDaily();

    void DoChangeBefore();

    void DoChangeAfter();

    void DoEnterGame();

    void DoPauseLoop(bool paused);
}
