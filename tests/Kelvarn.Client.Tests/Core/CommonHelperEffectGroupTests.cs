/*
 * Checks how CommonHelper switches the parts of an effect on and off by group type. Each test
 * opens a headless engine host, builds an Effect whose KvEffectInnerGroup maps types to objects,
 * calls one helper on the root and compares the ActiveSelf flags. The quality and UI presets are
 * tested first, then the rules for which groups are found and which input is ignored.
 */
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// xUnit does not run classes with the same collection name in parallel, so this class and
/// CommonHelperFolderTests take turns.
/// </summary>
[Collection("Engine")]
public class CommonHelperEffectGroupTests
{
    /// <summary>
    /// The group component sits on its own "holder" child, beside the parts it controls. Switching
    /// a part therefore never deactivates the component, and a test can deactivate the holder
    /// alone.
    /// </summary>
    private sealed class Effect
    {
        public Effect()
        {
            Root = new GameObject("effect");
            var holder = new GameObject("holder");
            holder.Transform.SetParent(Root.Transform, false);
            Ui = Part("ui");
            Mid = Part("mid");
            High = Part("high");
            Group = holder.AddComponent<KvEffectInnerGroup>();
            // The null next to Mid makes every switch of SceneMid prove that empty entries are
            // skipped.
            Group.m_effectInnerGroupObjectArrayDictionary = new()
            {
                [KvEffectInnerGroupType.UI] = [Ui],
                [KvEffectInnerGroupType.SceneMid] = [Mid, null],
                [KvEffectInnerGroupType.SceneHigh] = [High],
            };
        }

        public GameObject Root { get; }
        public GameObject Ui { get; }
        public GameObject Mid { get; }
        public GameObject High { get; }
        public KvEffectInnerGroup Group { get; }

        /// <summary>
        /// The order is high, mid, ui, and the expected arrays must list their values the same way.
        /// </summary>
        public bool[] State => [High.ActiveSelf, Mid.ActiveSelf, Ui.ActiveSelf];

        private GameObject Part(string name)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(Root.Transform, false);
            return go;
        }
    }

    /// <summary>
    /// Low turns everything off, Mid keeps only the mid part, and High keeps high and mid. The UI
    /// part is off at each level.
    /// </summary>
    [Theory]
    [InlineData(QualityType.Low, false, false, false)]
    [InlineData(QualityType.Mid, false, true, false)]
    [InlineData(QualityType.High, true, true, false)]
    public void QualityPreset(QualityType quality, bool high, bool mid, bool ui)
    {
        using var host = new HeadlessHost();
        var effect = new Effect();
        CommonHelper.UpdateEffectInnerGroupActiveByQuality(effect.Root, quality);
        Assert.Equal(new[] { high, mid, ui }, effect.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UiPreset(bool showUi)
    {
        using var host = new HeadlessHost();
        var effect = new Effect();
        // Mid starts switched off to show that the preset turns scene parts on and does not merely
        // leave them alone.
        effect.Mid.SetActive(false);
        CommonHelper.UpdateEffectInnerGroupActiveInUI(effect.Root, showUi);
        Assert.Equal(new[] { true, true, showUi }, effect.State);
    }

    [Fact]
    public void OnlyGroupsOnTheActivePartAreSwitched()
    {
        using var host = new HeadlessHost();
        var effect = new Effect();
        // The lookup skips components on inactive objects, so the UI part stays on until the
        // holder is active again.
        effect.Group.GameObject.SetActive(false);
        CommonHelper.SetEffectInnerGroupActive(effect.Root, KvEffectInnerGroupType.UI, false);
        Assert.True(effect.Ui.ActiveSelf);

        effect.Group.GameObject.SetActive(true);
        CommonHelper.SetEffectInnerGroupActive(effect.Root, KvEffectInnerGroupType.UI, false);
        Assert.False(effect.Ui.ActiveSelf);
        CommonHelper.SetEffectInnerGroupActive(null, KvEffectInnerGroupType.UI, true);
    }

    [Fact]
    public void MismatchedOrEmptyPairsDoNothing()
    {
        using var host = new HeadlessHost();
        var effect = new Effect();
        // Two types with one flag are rejected as a whole; even the first pair, UI and false, is
        // not applied.
        CommonHelper.SetEffectInnerGroupsActive(effect.Root, [KvEffectInnerGroupType.UI, KvEffectInnerGroupType.SceneMid], [false]);
        CommonHelper.SetEffectInnerGroupsActive(effect.Root, [], []);
        Assert.Equal(new[] { true, true, true }, effect.State);

        effect.Group.m_effectInnerGroupObjectArrayDictionary = null;
        CommonHelper.UpdateEffectInnerGroupActiveByQuality(effect.Root, QualityType.Low);
        Assert.Equal(new[] { true, true, true }, effect.State);
    }
}
