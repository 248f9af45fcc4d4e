using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Desktop;

/// <summary>
/// "--until-playable SECONDS": at the first playable frame the run ends after one more frame (the one the host
/// captures for "--screenshot") with exit code 0; when the time runs out it ends at once with exit code 1 and the
/// step the client waited in. The application's own quit handling (logout, teardown) is not run for it, so the
/// captured frame still shows the game.
/// </summary>
internal sealed class PlayableWatch : Behaviour
{
    private float mLimit;
    private float mStart = -1f;
    private bool mDone;
    private Action? mEndAfterNextFrame;

    public static void Start(float seconds, Action endAfterNextFrame)
    {
        var go = new GameObject("PlayableWatch");
        SceneLoader.MarkPersistent(go);
        var watch = go.AddComponent<PlayableWatch>();
        watch.mLimit = seconds;
        watch.mEndAfterNextFrame = endAfterNextFrame;
    }

    protected override void OnFrame()
    {
        if (mDone)
        {
            return;
        }

        var now = Time.RealtimeSinceStartup;
        if (mStart < 0f)
        {
            mStart = now;
        }

        if (PlayableState.IsPlayable())
        {
            mDone = true;
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "first playable frame after {0:0.00} s (frame {1})", now - mStart, Time.FrameCount));
            mEndAfterNextFrame?.Invoke();
            return;
        }

        if (now - mStart > mLimit)
        {
            mDone = true;
            Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "not playable after {0:0} s: waiting in {1}", mLimit, PlayableState.WaitingStep()));
            Console.Out.Flush();
            Console.Error.Flush();
            Environment.Exit(1);
        }
    }
}
