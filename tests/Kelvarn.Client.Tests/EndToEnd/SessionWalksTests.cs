/*
 * Each test builds its own SessionWorld with the scenario's scene change removed, so the server
 * does not send the hero to another level midway, and calls EnterTheGame before it reads the hero
 * or the hub. It then changes input or waits, stepping client frames through Run until a condition
 * holds or the frame budget ends. Simulated keys and the voice SDK setting are static state, so
 * the finally blocks put them back even when an assertion fails.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;
using Kelvarn.TestServers;

namespace Kelvarn.Client.Tests.EndToEnd;

/// <summary>
/// The sample session's quick run off the mount and its voice, played headless against the local servers and their
/// fake voice service, checked through the servers' logs and the client's registries.
/// </summary>
[Collection("Engine")]
public sealed class SessionWalksTests
{
    /// <summary>
    /// The condition is never true, so each Run spends its whole budget: one frame with the key
    /// down, then one with it up, so that a later press starts from a released key.
    /// </summary>
    private static void Tap(SessionWorld w, KeyCode key)
    {
        Input.SimulateKey(key, true);
        w.Run(() => false, 1);
        Input.SimulateKey(key, false);
        w.Run(() => false, 1);
    }

    [Fact]
    public void AQuickRunDismountsTheMountedHeroWhileItRunsOn()
    {
        using var w = new SessionWorld(s => s with { SceneChange = null });
        w.EnterTheGame();
        var data = w.Hub.GetHeroData()!;
        var hero = w.Hero;
        Tap(w, HeroKeyControl.MOUNT_KEY);
        Assert.True(w.Run(() => data.isRide, 20), "the key did not mount the hero");

        var from = hero.position;
        // The log may already hold moves, so the last assertion compares against this count.
        var moves = w.Logic.Log.Lines.Count(l => l.Contains("] move ", StringComparison.Ordinal));
        Input.SimulateKey(KeyCode.W, true);
        try
        {
            // Walking alone must leave the hero mounted, which ties the later dismount to the
            // quick-run key.
            w.Run(() => false, 10);
            Assert.True(data.isRide, "walking dismounted the hero");
            Input.SimulateKey(HeroKeyControl.QUICK_RUN_KEY, true);
            Assert.True(w.Run(() => !data.isRide, 20), "the quick run left the hero mounted");
            Assert.Null(((Kelvarn.Com.PlayerModel)((HeroEntity)hero).playerModel!).mountObject);
            Assert.True(w.Run(() => hero.position.z - from.z > 2f, 600), "the hero did not run on");
        }
        finally
        {
            Input.SimulateKey(HeroKeyControl.QUICK_RUN_KEY, false);
            Input.SimulateKey(KeyCode.W, false);
        }
        // The run went to the server as the hero's moves.
        Assert.True(w.Run(() => w.Logic.Log.Lines.Count(l => l.Contains("] move ", StringComparison.Ordinal)) > moves, 300), "no move reached the server");
    }

    [Fact]
    public void TheSampleVoiceAppOpensVoiceOverTheFakeVoiceServiceForTheHero()
    {
        var store = Path.Combine(Path.GetTempPath(), "kv-voice-" + Guid.NewGuid().ToString("N")[..8]);
        var sdk = new FakeVoiceSdk(store);
        PlatformSettings.VoiceSdk = sdk;
        try
        {
            // Declared inside the try, the world is disposed before the finally block clears the
            // SDK and deletes its folder.
            using var w = new SessionWorld(s => s with { SceneChange = null });
            w.EnterTheGame();
            var voice = w.Hub.mVoiceMgr!;
            Assert.True(w.Run(voice.IsOpen, 100), "voice did not open: " + string.Join(", ", sdk.Calls));
            var heroId = w.Hub.GetHeroID().ToString(System.Globalization.CultureInfo.InvariantCulture);
            Assert.Contains("Init(20001," + heroId + ")", sdk.Calls);
            Assert.Contains(w.Fx.Log, l => l.Contains("voice open for " + heroId, StringComparison.Ordinal));
        }
        finally
        {
            PlatformSettings.VoiceSdk = null;
            Directory.Delete(store, true);
        }
    }
}
