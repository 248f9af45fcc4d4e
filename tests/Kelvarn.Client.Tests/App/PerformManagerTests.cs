/*
 * Feeds the performance manager frames of a chosen length and checks when it lowers the quality
 * level, what it sheds with it and which events it raises; further tests cover loading, tunables,
 * numbered settings and the overlay text. GameManager puts the singleton into the Game stage,
 * Frames supplies the timing and Heard records the events. Heard collects only from its creation
 * on, so where it is built after the setup, the setup's own events stay out of the lists.
 */
using Kelvarn.Engine;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

/// <summary>
/// The manager, GlobalContext and QualitySettings are static, and xUnit does not run tests of one
/// collection in parallel, so they cannot disturb each other's levels and counts.
/// </summary>
[Collection("Engine")]
public class PerformManagerTests
{
    /// <summary>
    /// Keeps each kind of event in its own list in order of arrival, so tests can compare values,
    /// order and number at once.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<long> Quality = new();
        public readonly List<long> Errors = new();
        public readonly List<long> Titles = new();
        public readonly List<(int Id, long Value)> Scene = new();
        public readonly List<string> Fps = new();

        /// <summary>
        /// The casts name the delegate type, which a method group or lambda does not have by
        /// itself.
        /// </summary>
        public Heard()
        {
            var bus = EventDispatcher.Instance;
            bus.Register(KvEventType.OnQualityyChange, (OneDelegate<long>)Quality.Add);
            bus.Register(KvEventType.OnErrorCode, (OneDelegate<long>)Errors.Add);
            bus.Register(KvEventType.OnTitleHideStateChange, (OneDelegate<long>)Titles.Add);
            bus.Register(KvEventType.OnFpsUpdate, (ParamsDelegate)(args => Fps.Add((string)args[0])));
            // The settings reach the real scene bus; record what goes over it.
            var hub = GlobalContext.sceneManager ??= SceneManager.Instance;
            foreach (var id in new[] { MgrEvent.OnMusicChange, MgrEvent.OnAudioChange, MgrEvent.OnMaxPlayerChange, MgrEvent.OnEffectChange,
                MgrEvent.OnShowPetChange, MgrEvent.OnSkillLock, MgrEvent.OnMagicEffectChange })
            {
                // Each pass of the loop captures its own id, so one list can hold events of
                // different kinds, for example (522, 3).
                hub.AddEvent(id, (OneDelegate<long>)(value => Scene.Add(((int)id, value))));
            }
        }
    }

    /// <summary>
    /// The stage is set before the first frame because the low-rate watch runs only in Game.
    /// </summary>
    private static PerformManager GameManager(AppWorld world)
    {
        GlobalContext.currContextType = GlobalContext.ContextType.Game;
        PerformManager perform = PerformManager.Instance;
        world.Host.Step(1f / 30f);
        // Entering the game passes a scene change, which arms the hold time of the low state.
        perform.DoChangeBefore();
        return perform;
    }

    /// <summary>
    /// The rate becomes a frame length: 15 fps gives steps of about 0.067 s, so count / fps is the
    /// simulated time in seconds.
    /// </summary>
    private static void Frames(AppWorld world, int count, float fps) => world.Host.RunFrames(count, 1f / fps);

    [Fact]
    public void ARunOfSlowFramesDegradesTheLevelOnceOnTheEighthLowLoop()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.SetQuality((int)QualityType.High);
        var heard = new Heard();

        // Seven slow loops already bring the measured rate below LOW_FPS, yet the level stays at
        // High; the next loop is the eighth and lowers it.
        Frames(world, 7, 15f);
        Assert.Equal((int)QualityType.High, perform.GetQuality());
        Assert.False(perform.IsLowFps());
        Assert.True(perform.GetFPS() < PerformManager.LOW_FPS);

        Frames(world, 1, 15f);
        Assert.Equal((int)QualityType.Mid, perform.GetQuality());
        Assert.True(perform.IsLowFps());
        // One degrade raises one quality event carrying the new level and one error code, -99.
        Assert.Equal(new[] { 1L }, heard.Quality);
        Assert.Equal(new[] { -99L }, heard.Errors);
        Assert.Equal(300, QualitySettings.GlobalMaximumLod);
        Assert.Equal(1, QualitySettings.QualityLevel);

        // Held for the low interval (5 s): no further degrade meanwhile.
        Frames(world, 60, 15f);
        Assert.Equal((int)QualityType.Mid, perform.GetQuality());
        Assert.Single(heard.Quality);
    }

    [Theory]
    [InlineData(25f, 40)]
    [InlineData(30f, 40)]
    public void FramesAtOrAboveTheLowRateChangeNothing(float fps, int frames)
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.SetQuality((int)QualityType.High);
        var heard = new Heard();
        // Forty frames are five times the eight loops a degrade needs, so a rate wrongly taken as
        // low would show.
        Frames(world, frames, fps);
        Assert.Equal((int)QualityType.High, perform.GetQuality());
        Assert.Empty(heard.Quality);
        Assert.Empty(heard.Errors);
    }

    [Fact]
    public void AFastLoopBetweenSlowOnesCountsOneBack()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.SetQuality((int)QualityType.High);
        // The count goes to 7, back to 6 on the fast loop, to 7 again and then to 8, so only the
        // last slow loop lowers the level. Were the count reset instead, these two slow loops
        // would not be enough.
        Frames(world, 7, 15f);
        Frames(world, 1, 30f);
        Frames(world, 1, 15f);
        Assert.Equal((int)QualityType.High, perform.GetQuality());
        Frames(world, 1, 15f);
        Assert.Equal((int)QualityType.Mid, perform.GetQuality());
    }

    [Fact]
    public void OutsideTheGameStageTheWatchDoesNotRun()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.SetQuality((int)QualityType.High);
        // The frames are slow enough and many enough to degrade; the stage is the one thing that
        // prevents it.
        GlobalContext.currContextType = GlobalContext.ContextType.Update;
        Frames(world, 30, 10f);
        Assert.Equal((int)QualityType.High, perform.GetQuality());
    }

    [Fact]
    public void WithEightPlayersAtHighADegradeShedsPlayersEffectsAndPetsThenWatchesAgainAfterTheInterval()
    {
        using var world = new AppWorld();
        Preferences.SetInt("IsShowEffect", 1);
        PerformManager perform = GameManager(world);
        // Preferences are applied by DoLoad, so they are written before it, and level and player
        // count are set after it so that loading cannot replace them.
        perform.DoLoad();
        perform.SetQuality((int)QualityType.High);
        perform.UpdateSetting((int)PerformManager.SettingType.PlayerCount, 8);
        Assert.Equal(8, perform.maxPlayer);
        var heard = new Heard();

        Frames(world, 8, 15f);
        Assert.Equal((int)QualityType.Mid, perform.GetQuality());
        Assert.Equal(3, perform.maxPlayer);
        Assert.False(perform.CanShowPlayerEffect());
        Assert.False(perform.CanShowPet());
        // The order is part of the check: the player count of 3 goes out first, then the two
        // switches as 0.
        Assert.Equal(new[] { (522, 3L), (523, 0L), (524, 0L) }, heard.Scene);
        Assert.Equal(new[] { -99L }, heard.Errors);

        // 5 s at 30 fps and a loop more release the held state; then eight slow loops degrade again.
        Frames(world, 160, 30f);
        Assert.False(perform.IsLowFps());
        // The second degrade takes both values to the bottom: the level from 1 to 0 and the
        // players from 3 to 0.
        Frames(world, 8, 15f);
        Assert.Equal((int)QualityType.Low, perform.GetQuality());
        Assert.Equal(0, perform.maxPlayer);
        Assert.Equal(new[] { -99L, -99L }, heard.Errors);
        Assert.Equal((522, 0L), heard.Scene[^1]);
    }

    [Fact]
    public void AtLowWithoutPlayersTheFirstDegradeHidesTitlesAndAFurtherOneRaisesNothing()
    {
        using var world = new AppWorld();
        Preferences.SetInt("role_info_screen_players", 15);
        PerformManager perform = GameManager(world);
        perform.DoLoad();
        perform.SetQuality((int)QualityType.Low);
        // With the lowest level and no players, the titles are what is left to shed.
        perform.UpdateSetting((int)PerformManager.SettingType.PlayerCount, 0);
        var heard = new Heard();

        Frames(world, 8, 15f);
        Assert.False(perform.isShowTittle);
        // The degrade also writes to the stored preference, which falls from 15 to 8.
        Assert.Equal(8, Preferences.GetInt("role_info_screen_players", 0));
        Assert.Equal(new[] { 0L }, heard.Titles);
        Assert.Equal(new[] { -99L }, heard.Errors);

        // This releases the held state, so the next eight slow loops are judged afresh. They mark
        // the rate as low again, but the lists stay at one entry because there is nothing more to
        // give up.
        Frames(world, 160, 30f);
        Frames(world, 8, 15f);
        Assert.True(perform.IsLowFps());
        Assert.Single(heard.Titles);
        Assert.Single(heard.Errors);
        Assert.Empty(heard.Quality);
    }

    [Fact]
    public void SetQualityClampsBadLevelsToLowAndTheCurrentLevelRaisesNothing()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        var heard = new Heard();
        var map = new GameObject("map");
        var high = new GameObject("high");
        var mid = new GameObject("mid");
        high.Transform.SetParent(map.Transform, false);
        mid.Transform.SetParent(map.Transform, false);
        // Called only after the map and its two children exist, so that the level changes below
        // have objects to switch.
        perform.DoChangeAfter();

        // The level is already 1 here, so nothing is raised.
        perform.SetQuality(1);
        Assert.Empty(heard.Quality);
        perform.SetQuality(2);
        Assert.True(high.ActiveSelf && mid.ActiveSelf);
        Assert.Equal(500, QualitySettings.GlobalMaximumLod);
        // 7 is above the range and becomes 0, not the nearest level 2.
        perform.SetQuality(7);
        Assert.Equal(0, perform.GetQuality());
        Assert.False(high.ActiveSelf || mid.ActiveSelf);
        Assert.Equal(100, QualitySettings.GlobalMaximumLod);
        // -3 also becomes 0, which is now the current level, so the list still ends with the event
        // from the call before.
        perform.SetQuality(-3);
        Assert.Equal(new[] { 2L, 0L }, heard.Quality);
        // Level 2 shows both objects, level 1 only mid, and level 0 neither.
        perform.SetQuality(1);
        Assert.True(mid.ActiveSelf);
        Assert.False(high.ActiveSelf);
    }

    [Fact]
    public void RenderSizeListsFallBackWhenShortOrNegative()
    {
        using var world = new AppWorld();
        // The lower bound of 0 is returned as -1, meaning no positive limit is given. The DPI list
        // has two entries, so indexes 2 and -1 return the caller's 9. The resolution list has one
        // entry, so index 1 gives 0, and the ratio list is absent and gives 0 as well.
        TestParams.Use("{\"resolutionRange\":[0,1080],\"qualityDPIs\":[0.5,0.75],\"qualityResolutions\":[720]}");
        PerformManager perform = GameManager(world);
        perform.DoLoad();
        Assert.Equal(-1, perform.GetBoundResolution(true));
        Assert.Equal(1080, perform.GetBoundResolution(false));
        Assert.Equal(0.75f, perform.GetQualityDPI(1, 9f));
        Assert.Equal(9f, perform.GetQualityDPI(2, 9f));
        Assert.Equal(9f, perform.GetQualityDPI(-1, 9f));
        Assert.Equal(720, perform.GetQualityResolution(0));
        Assert.Equal(0, perform.GetQualityResolution(1));
        Assert.Equal(0f, perform.GetQualityResolutionRatio(0));
    }

    [Fact]
    public void DoLoadAppliesTheConfiguredDefaultPreferencesAndHiddenKinds()
    {
        using var world = new AppWorld();
        using var errors = new AppLog(LogType.Error);
        TestParams.Use("{\"defaultQuality\":2,\"isShowFps\":1,\"disableUpdateLowState\":true}");
        // The stored 5 is not passed on as a sync count; VSyncCount ends at 0.
        Preferences.SetInt("isOpenVAsyn", 5);
        Preferences.SetInt("IsShowpet", 0);
        // Split at the underscores, the entries are 3, an empty one, 7, x and 9. The empty one is
        // skipped, while x logs one error and ends the reading, so 3 and 7 are hidden and 9 still
        // shows.
        Preferences.SetString("hide_magic_list", "3__7_x_9");
        Preferences.SetString("hide_skill_effect", "_12_");
        PerformManager perform = GameManager(world);
        perform.DoLoad();

        Assert.Equal(2, PerformManager.DEFAULT_QUALITY);
        Assert.Equal(2, perform.GetQuality());
        Assert.Equal(0, QualitySettings.VSyncCount);
        Assert.False(QualitySettings.AnisotropicFiltering);
        Assert.True(perform.CanShowPlayerEffect());
        Assert.False(perform.CanShowPet());
        Assert.True(perform.isShowFps);
        Assert.False(perform.CanShowMagic(3));
        Assert.False(perform.CanShowMagic(7));
        Assert.True(perform.CanShowMagic(9));
        Assert.Single(errors.Texts, t => t.Contains("hide_magic_list"));
        Assert.False(perform.CanShowSkillEffect(12));

        // Low-frame watch switched off by the tunable.
        Frames(world, 20, 10f);
        Assert.Equal(2, perform.GetQuality());
    }

    [Fact]
    public void TheRecommendedDefaultComesFromTheDeviceGrade()
    {
        using var world = new AppWorld();
        TestParams.Use("{\"recommendedQualityBySystemInfo\":true,\"defaultQuality\":1}");
        // The two devices differ only in the vendor id, which moves the grade from 2 to 0. The
        // configured default of 1 is used for neither.
        DevicePerformanceUtil.device = new FakeDevice(RuntimePlatform.WindowsPlayer, 0, 16, 3000, 16384, 8192);
        PerformManager perform = GameManager(world);
        Assert.Equal(2, perform.GetDefaultQuality());
        DevicePerformanceUtil.device = new FakeDevice(RuntimePlatform.WindowsPlayer, DeviceInfo.IntelVendorId, 16, 3000, 16384, 8192);
        Assert.Equal(0, perform.GetDefaultQuality());
    }

    [Fact]
    public void TheSceneChangeReadsTheTunablesOnceMaxShowEffectIsSet()
    {
        using var world = new AppWorld();
        TestParams.Use("{\"maxShowEffect\":4,\"lowFps\":12,\"lowFpsInterval\":2.5,\"maxPlayer\":10}");
        Preferences.SetInt("role_info_picture_quality", 2);
        PerformManager perform = GameManager(world);
        perform.DoChangeAfter();
        Assert.Equal((4, 12, 2.5f), (PerformManager.MAX_EFFECT, PerformManager.LOW_FPS, PerformManager.LOW_INTERVAL));
        Assert.Equal(10, perform.maxPlayer);
        Assert.Equal(2, perform.GetQuality());

        // Only lowFps changes, to 18; since MAX_EFFECT is already set, the tunables are not read
        // again and 12 stays.
        TestParams.Use("{\"maxShowEffect\":4,\"lowFps\":18,\"lowFpsInterval\":2.5,\"maxPlayer\":10}");
        perform.DoChangeAfter();
        Assert.Equal(12, PerformManager.LOW_FPS);

        // Five running effects exceed the limit of 4, and ending one brings the count to 4, which
        // is still allowed.
        for (int i = 0; i < 5; i++)
        {
            perform.EffectChange(true);
        }
        Assert.False(perform.CanShowEffect());
        perform.EffectChange(false);
        Assert.True(perform.CanShowEffect());
    }

    [Fact]
    public void TheOverlayTextIsRaisedOnEveryEleventhLoop()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.UpdateSetting((int)PerformManager.SettingType.IsShowFps, 1);
        var heard = new Heard();
        // 22 loops are two rounds of eleven, hence two texts.
        Frames(world, 22, 30f);
        Assert.Equal(2, heard.Fps.Count);
        Assert.Matches("^fps:(29|30) effect:0 value:[0-9]+/[0-9]+\n", heard.Fps[0]);
        // No downloaded publish record carries a date, so there is no package line.
        Assert.EndsWith("\n", heard.Fps[0]);
        Assert.Equal("pack at 01-05 11:40", PerformManager.PackageLine("2024-01-05 11:40:00"));
    }

    [Fact]
    public void WithTheSceneHubTheOverlayShowsItsCountersAndWithTheProtocolItsQueues()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        perform.UpdateSetting((int)PerformManager.SettingType.IsShowFps, 1);
        var hub = SceneManager.Instance;
        world.Host.Step();
        hub.DoLoad();
        // Assigned before Heard is built, because Heard fills sceneManager only when it is null
        // and then listens on whatever hub is there.
        GlobalContext.sceneManager = hub;
        var heard = new Heard();
        Frames(world, 11, 30f);
        Assert.Matches("^fps:[0-9]+ effect:0 value:[0-9]+/[0-9]+\nentity:0/0/0/0/0/0,M:0,c:0\n$", heard.Fps[0]);

        // With the protocol manager present, the next text gains a queue line between the fps line
        // and the entity line.
        GlobalContext.protoManager = ProtoManager.Instance;
        Frames(world, 11, 30f);
        Assert.Matches("\nnet:[0-9-]+ sp:[0-9]+/[0-9]+/[0-9]+ a:0 p:0\nentity:", heard.Fps[1]);
        // The hub is a singleton that was loaded here, so it is cleaned before the test ends.
        hub.Clean();
    }

    [Fact]
    public void NumberedSettingsApplyTheirSwitchesAndSceneEvents()
    {
        using var world = new AppWorld();
        PerformManager perform = GameManager(world);
        var heard = new Heard();
        // Turned on first so that the 0 below visibly turns it off.
        GlobalConstant.IS_CHECK_FIGHT = true;
        perform.UpdateSetting((int)PerformManager.SettingType.IsDebugFight, 0);
        Assert.False(GlobalConstant.IS_CHECK_FIGHT);
        perform.UpdateSetting((int)PerformManager.SettingType.IsOpenVAsyn, 1);
        Assert.Equal(1, QualitySettings.VSyncCount);
        // The manager's own limit is capped at MAX_PLAYER, but the scene event carries the 99 as
        // given, as the list below shows.
        perform.UpdateSetting((int)PerformManager.SettingType.PlayerCount, 99);
        Assert.Equal(GlobalConstant.MAX_PLAYER, perform.maxPlayer);
        perform.UpdateSetting((int)PerformManager.SettingType.IsOpenVoice, 1);
        perform.UpdateSetting((int)PerformManager.SettingType.IsShowTittle, 0);
        perform.UpdateSetting((int)PerformManager.SettingType.IsLogLoadingAB, 1);
        // No setting has the number 99: the call neither throws nor adds a scene event.
        perform.UpdateSetting(99, 1);
        Preferences.SetString("hide_magic_list", "5");
        perform.UpdateSetting((int)PerformManager.SettingType.HideMagic, "5");
        Assert.False(perform.CanShowMagic(5));
        Assert.Equal(new[] { (522, 99L), (520, 1L), (531, 0L) }, heard.Scene);
        Assert.False(perform.isShowTittle);
        perform.UpdateSetting((int)PerformManager.SettingType.IsNetwork, 0);
        Assert.False(GlobalConstant.IS_NETWORK);
    }
}
