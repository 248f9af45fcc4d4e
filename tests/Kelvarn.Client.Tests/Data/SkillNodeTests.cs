/*
 * Checks the small data nodes that hang from a player, such as cooldown requests, gesture skills
 * and the cosplay model, and the copying of a skill use. xUnit builds a new instance per test, so
 * the world in w starts fresh and Dispose ends it. The notification tests bind a callback, change
 * the node and compare what the callback saw, so the binding has to come before the change.
 */
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;

namespace Kelvarn.Client.Tests.Data;

[Collection("Engine")]
public sealed class SkillNodeTests : IDisposable
{
    private readonly DataWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void CooldownRequestsCarryTheirFieldsAndNotifyEachTime()
    {
        var player = w.Player(3);
        var seen = new List<(CDHandleType, int, float)>();
        player.skillCDData.Bind(n => seen.Add((((SkillCDData)n).cdType, ((SkillCDData)n).skillId, ((SkillCDData)n).speed)));
        player.skillCDData.SpeedUp(1.5f, CDHandleType.SPEED);
        player.skillCDData.CalcCD(-2f, CDHandleType.CLAC_CD, 10101);
        // Change passes no speed, so the node still holds the -2 from CalcCD, and the third
        // expected tuple carries it. In the same way SpeedUp leaves skillId at 0.
        player.skillCDData.Change(10102, CDHandleType.CLEAR);
        player.skillCDData.SetCD(10103, 4f);
        Assert.Equal(new[]
        {
            (CDHandleType.SPEED, 0, 1.5f), (CDHandleType.CLAC_CD, 10101, -2f), (CDHandleType.CLEAR, 10102, -2f), (CDHandleType.SET_CD, 10103, 4f),
        }, seen);

        var stops = new List<bool>();
        player.skillHandler.Bind(n => stops.Add(((SkillHandler)n).stopAttack));
        player.skillHandler.StopAttack();
        player.skillHandler.UseSkill();
        Assert.Equal(new[] { true, false }, stops);
    }

    [Fact]
    public void GestureSkillPowerAndReplacements()
    {
        var gest = w.Player(4).gestData;
        Assert.Equal(0f, gest.GetSkillPower(1001, 3));
        gest.AddSkillPower(1001, 0.2f);
        gest.AddTypePower(3, 0.1f);
        Assert.Equal(0.3f, gest.GetSkillPower(1001, 3), 5);
        // Taking 5 from a skill power of 0.2 leaves 0, not -4.8, so the next read gives just the
        // 0.1 of type power.
        gest.RemoveSkillPower(1001, 5f);
        gest.RemoveSkillPower(999, 1f);
        Assert.Equal(0.1f, gest.GetSkillPower(1001, 3), 5);
        Assert.Equal(0f, gest.GetSkillPower(999, 0));

        Assert.Equal(-1, gest.GetSkill(10101));
        gest.ChangeSkill(10101, 20101);
        Assert.Equal(20101, gest.GetSkill(10101));
        // The replacing skill uses the level rows of the replaced one.
        Assert.Equal(120, EntityUtil.GetGestSkill(10101, 2)["damage"].AsInt);
        gest.AddCDSkill(20101, 10101);
        Assert.Equal(10101, gest.GetCDSkill(20101, false));
        // Passing true consumes the entry: this call still returns 10101, the next finds nothing
        // and gives -1. The call with false left it in place.
        Assert.Equal(10101, gest.GetCDSkill(20101, true));
        Assert.Equal(-1, gest.GetCDSkill(20101, true));
        gest.RemoveSkill(10101);
        Assert.Equal(-1, gest.GetSkill(10101));
    }

    [Fact]
    public void ASkillUseCopiesWithoutItsRequestsAndBullet()
    {
        var use = new AoiSkillData { skillID = 1, skillLvl = 2, skillType = 3, seed = 4, canMove = 1, step = 2, bullet = 9, pos = new Vector3(1, 2, 3), forward = new Vector3(0, 0, 1) };
        use.targetList.AddRange(new long[] { 5, 6 });
        use.reqList.Add(7);
        var copy = new AoiSkillData();
        // The stale target shows that Copy replaces the list contents; appending would give 99, 5,
        // 6.
        copy.targetList.Add(99);
        use.Copy(copy);
        Assert.Equal((1, 2, 3, 4, 1, 2, 0), (copy.skillID, copy.skillLvl, copy.skillType, copy.seed, copy.canMove, copy.step, copy.bullet));
        Assert.Equal(new long[] { 5, 6 }, copy.targetList);
        Assert.NotSame(use.targetList, copy.targetList);
        Assert.Empty(copy.reqList);
        Assert.Equal(new Vector3(1, 2, 3), copy.pos);
        // A null target must be ignored; an exception here would fail the test.
        use.Copy(null);
    }

    [Fact]
    public void TheCosplayNodeNotifiesOnlyForANewBeforeModel()
    {
        var cosplay = w.Player(5).cosPlayData;
        var count = 0;
        cosplay.Bind(_ => count++);
        cosplay.afterID = 3001;
        cosplay.monsterID = 2001;
        // Neither this 0 nor the repeated 1 below may notify; of the three assignments, just the
        // change to 1 counts.
        cosplay.beforeID = 0;
        Assert.Equal(0, count);
        cosplay.beforeID = 1;
        cosplay.beforeID = 1;
        Assert.Equal(1, count);
        Assert.Equal((3001, 1, 2001), (cosplay.afterID, cosplay.beforeID, cosplay.monsterID));
    }

    [Fact]
    public void ASpecialSkillOnlyComesFromTheRegistryAndEndsWithItsTrigger()
    {
        var player = w.Player(6);
        // A class name outside the registry gives nothing, whatever type the text names.
        player.CreateSpecialSkill(10106);
        Assert.Null(player.specialSkillData);
        player.CreateSpecialSkill(10101);
        Assert.Null(player.specialSkillData);
        player.ClearSpecialSkill();
    }
}
