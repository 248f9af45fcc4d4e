/*
 * Checks how outfit ids given to ParseMagic and UpdateMagic become model ids, effect lists and one
 * outfit per body part, and which screen effects reach a listener. The outfit tests work on a bare
 * OutLookData from Outlook and count change notices through Bind; the effect test builds a hero, a
 * pet and a third tree in the world. Expected model and effect ids depend on the config tables, so
 * a change there shifts these assertions.
 */
using Kelvarn.Config;
using Kelvarn.Data;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class OutlookTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The model is set before any parsing because outfits are matched against it.
    /// </summary>
    private static OutLookData Outlook(int model)
    {
        var outlook = new OutLookData();
        outlook.Create();
        outlook.curModel = model;
        return outlook;
    }

    [Fact]
    public void OutfitsFillTheBodyPartsAndTheLaterOfATypeWins()
    {
        var outlook = Outlook(1);
        var notes = 0;
        outlook.Bind(_ => notes++);
        // Four outfits remain: 102 (replacing 101 on part 10), 111, 116 and 121. The 0 and the
        // unknown 5555 are not counted.
        outlook.ParseMagic(new[] { 101, 0, 102, 111, 116, 121, 5555 }, true, true, false);
        Assert.Equal((1201, 1202, 2101, 2102, 4001), (outlook.headID, outlook.bodyID, outlook.leftWeaponID, outlook.rightWeaponID, outlook.rideModelId));
        Assert.Equal(102, outlook.GetMaigicByPart(10));
        Assert.Equal(4, outlook.GetMagicCount());
        Assert.Equal(new[] { 501, 502, 503 }, outlook.effectList);
        Assert.Equal(new[] { 5, 6 }, outlook.weaponEffectList);
        Assert.Equal(new[] { 116 }, outlook.flowList);
        Assert.True(w.Log.Has("OutLookData:ParseMagic() error has same type 101 and 102 !!"));
        Assert.True(w.Log.Has("OutLookData:ParseMagic() can't find id = 5555"));
        // The whole list gives one notice, not one for each outfit.
        Assert.Equal(1, notes);
    }

    /// <summary>
    /// Both models reject outfit 103, but only model 2 logs a warning; model 20 skips it silently.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(20, false)]
    public void AnOutfitOfAnotherProfessionIsSkipped(int model, bool warned)
    {
        var outlook = Outlook(model);
        outlook.ParseMagic(new[] { 103 }, false, true, false);
        Assert.Equal(0, outlook.GetMagicCount());
        Assert.Equal(warned, w.Log.Has("OutLookData:ParseMagic() magicID not matching profession !!103"));
    }

    [Fact]
    public void GuardianSpiritsWholeModelsAndPlainWeaponEffects()
    {
        var outlook = Outlook(3);
        // With false as the second argument 123 is left out, so two of the three outfits count,
        // and curModel changes from 3 to 3001.
        outlook.ParseMagic(new[] { 123, 112, 120 }, false, false, false);
        Assert.Equal((0, 3001, 2), (outlook.GetMaigicByPart(23), outlook.curModel, outlook.GetMagicCount()));
        Assert.Equal(new[] { 7 }, outlook.weaponEffectList);
        // The first parse replaced the model, so it is put back before 123 is tried with true as
        // the second argument.
        outlook.curModel = 3;
        outlook.ParseMagic(new[] { 123 }, false, true, false);
        Assert.Equal(123, outlook.GetMaigicByPart(23));
    }

    [Fact]
    public void UpdateMagicMergesAndCanDropEffects()
    {
        var outlook = Outlook(1);
        outlook.ParseMagic(new[] { 101, 111 }, false, true, false);
        // Bound after the first parse, so only the two updates are counted.
        var notes = 0;
        outlook.Bind(_ => notes++);
        // Merging works by part: 102 takes part 10 from 101, while 111 keeps part 11 although the
        // new list lacks it.
        outlook.UpdateMagic(new[] { 102 }, true, true);
        Assert.Equal((102, 111, 1), (outlook.GetMaigicByPart(10), outlook.GetMaigicByPart(11), notes));
        // An empty list with false as the second argument empties both effect lists and still
        // sends a notice.
        outlook.UpdateMagic(Array.Empty<int>(), false, true);
        Assert.Empty(outlook.effectList);
        Assert.Empty(outlook.weaponEffectList!);
        Assert.Equal(2, notes);
    }

    [Fact]
    public void OtherPlayersHideFightOutfits()
    {
        var outlook = Outlook(0);
        outlook.isPlayerData = true;
        // Both flags are set before parsing, and they keep 123 off part 23 even though the second
        // argument is true; 121 on part 21 is unaffected.
        outlook.isFightHide = true;
        outlook.ParseMagic(new[] { 123, 121 }, false, true, false);
        Assert.Equal((0, 121), (outlook.GetMaigicByPart(23), outlook.GetMaigicByPart(21)));
        Assert.False(outlook.IsShowByCheckFight(23));
        Assert.True(outlook.IsShowByCheckFight(21));
        outlook.Destroy();
        Assert.False(outlook.isFightHide);
    }

    /// <summary>
    /// Each row holds the tree's kind, the effect, the target id, force, and whether the listener
    /// is called. Id 7 is the hero, 8 its pet and 9 neither. Force lets ShakeCamera through for
    /// target 9, and Tint passes without it.
    /// </summary>
    public static IEnumerable<object[]> Effects() => new[]
    {
        new object[] { EntityType.Monster, SpecialEffect.WhiteScreen, 9L, false, false },
        new object[] { EntityType.Monster, SpecialEffect.WhiteScreen, 7L, false, true },
        new object[] { EntityType.Hero, SpecialEffect.RadialBlur, 9L, false, true },
        new object[] { EntityType.Monster, SpecialEffect.ShakeCamera, 9L, true, true },
        new object[] { EntityType.Monster, SpecialEffect.ShakeCamera, 9L, false, false },
        new object[] { EntityType.Monster, SpecialEffect.BehitColor, 9L, false, false },
        new object[] { EntityType.Monster, SpecialEffect.BehitColor, 8L, false, true },
        new object[] { EntityType.Monster, SpecialEffect.Tint, 9L, false, true },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void ScreenEffectsThatDoNotConcernThePlayerAreDropped(int kind, SpecialEffect type, long target, bool force, bool passes)
    {
        w.Hero(7);
        w.Tree(new PetCoreData { etype = EntityType.Pet, belongID = 7 }, 8, c => new PetData(c));
        var tree = w.Tree(new BaseCoreData { etype = kind }, 20, c => new FightData(c));
        var count = 0;
        tree.effect.Bind(_ => count++);
        tree.effect.Trigger((int)type, target, 11, force);
        // The type and target are stored even when the effect is dropped; only the notice is held
        // back.
        Assert.Equal((type, target), (tree.effect.type, tree.effect.targetID));
        Assert.Equal(passes ? 1 : 0, count);
        if (passes)
        {
            Assert.Equal(new object[] { 11, force, 3, 4, 5, 6 }, tree.effect.dataParams);
        }
    }
}
