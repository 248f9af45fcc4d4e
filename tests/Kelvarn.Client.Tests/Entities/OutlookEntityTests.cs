/*
 * Checks the preview figure that shows an avatar with its outfit. The constructor registers the
 * avatar, with its idle and stand motions, and three part models. Outlook then creates the entity,
 * names the base model and parses the outfit, which starts the part loads. Tests hold and release
 * files in the fake loader to fix the order of arrival, then watch the layer of the figure's root
 * object, the shown parts and what the script wrapper hands out.
 */
using Kelvarn.Client.Tests.Components;
using Kelvarn.Client.Tests.Scenes;
using Kelvarn.Com;
using Kelvarn.Data;
using Kelvarn.Engine;
using Kelvarn.Entity;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Entities;

[Collection("Engine")]
public sealed class OutlookEntityTests : IDisposable
{
    /// <summary>
    /// These are outfit ids, not model ids: parsing 5310 yields parts 5303 and 5301, and 5312
    /// yields the weapon part 5305.
    /// </summary>
    private const int HeadAndBody = 5310;
    private const int Sword = 5312;
    private const string Head = "Model/Avatar/head_a.glb";
    private const string Body = "Model/Avatar/body_a.glb";
    private const string Blade = "Model/Avatar/weapon_a.glb";

    private const int Avatar = 5300;
    private const string AvatarPath = "Model/Avatar/avatar.glb";

    private readonly EntityWorld w = new();
    /// <summary>
    /// The layer is looked up by name, so the tests do not depend on its number.
    /// </summary>
    private readonly int mPreview = Layers.NameToLayer(GameLayers.ModelRT);

    public OutlookEntityTests()
    {
        var avatar = ComponentWorld.Model("avatar");
        var motions = avatar.AddComponent<Kelvarn.Engine.Animation>();
        foreach (var motion in new[] { "idle", "stand" })
        {
            motions.AddClip(new AnimationClip(motion) { Length = 1f, WrapMode = ClipWrapMode.Loop }, motion);
        }
        w.W.Loader.Add(AvatarPath, avatar);
        foreach (var (path, name) in new[] { (Head, "head"), (Body, "body"), (Blade, "weaponRight") })
        {
            w.W.Loader.Add(path, ComponentWorld.Model(name));
        }
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The entity is available right after CreateEntity, without a step, while its model may still
    /// be loading. An empty outfit gives a bare avatar.
    /// </summary>
    private OutlookEntity Outlook(long id, params int[] outfit)
    {
        var core = w.Core<BaseCoreData>(id, EntityType.Outlook, 0, new Vector3(50f, 0f, 50f));
        var made = w.Hub.CreateEntity(core);
        var outlook = Assert.IsType<OutlookEntity>(w.Entity(made));
        var look = outlook.entityData!.outlook;
        // Outfits fit the avatar's base model: it is named before the outfit is read.
        look.curModel = Avatar;
        look.ParseMagic(outfit, true, false, false);
        return outlook;
    }

    private int RootLayer(OutlookEntity e) => e.rtModel!.GetOriginGameObjectLayer();

    [Fact]
    public void ThePreviewShowsTheAvatarOnlyOnceEveryOutfitPartHasArrived()
    {
        // The files are held before the entity exists, because creating it and parsing the outfit
        // is what asks for them.
        foreach (var path in new[] { Head, Body, Blade })
        {
            w.W.Loader.Hold(path);
        }
        var outlook = Outlook(8601, HeadAndBody, Sword);
        Assert.Equal(0, outlook.rtModel!.GetOriginGameObjectLayer());
        Assert.True(w.Run(() => outlook.rtModel.IsOriginGameObjectLoaded()), "the avatar never loaded");
        w.Step(3);
        // The parts count as shown as soon as they are asked for, even though none has arrived.
        // The third slot is the left weapon and the fourth the right one.
        Assert.Equal((5303, 5301, 0, 5305), outlook.shownParts);
        Assert.Equal(0, RootLayer(outlook));
        Assert.False(outlook.rtModel.IsChangePartFinished());

        // Two parts out of three are not enough: the root stays on layer 0 and the half-dressed
        // figure stays off the preview.
        w.W.Loader.Release(Head);
        w.W.Loader.Release(Body);
        w.Step(3);
        Assert.Equal(0, RootLayer(outlook));

        var moves = 0;
        var last = RootLayer(outlook);
        w.W.Loader.Release(Blade);
        // The layer is compared after each step, not only at the end, so a figure that flickered
        // between layers would give more than one move.
        for (int i = 0; i < 5; i++)
        {
            w.Step();
            if (RootLayer(outlook) != last)
            {
                moves++;
                last = RootLayer(outlook);
            }
        }
        Assert.Equal(mPreview, RootLayer(outlook));
        Assert.Equal(1, moves);
        Assert.True(outlook.isChangePartFinished);
    }

    [Fact]
    public void TheSamePartPathAskedTwiceIsAwaitedOnce()
    {
        w.W.Loader.Hold(Head);
        var outlook = Outlook(8602);
        Assert.True(w.Run(() => outlook.rtModel!.IsOriginGameObjectLoaded()));
        var avatar = outlook.rtModel!;
        // The repeated request must not add a second wait, and the empty path must not end the
        // first. The change stays unfinished until the head arrives, and that single arrival
        // completes it.
        avatar.ChangePart(Part.HEAD, Head);
        avatar.ChangePart(Part.HEAD, Head);
        avatar.ChangePart(Part.HEAD, string.Empty);
        Assert.False(avatar.IsChangePartFinished());
        w.W.Loader.Release(Head);
        w.Step();
        Assert.True(avatar.IsChangePartFinished());
    }

    [Fact]
    public void AnOutlookWithoutOutfitPartsKeepsItsLayerAndTheScriptsGetItOnlyWhenItsMotionsAreReady()
    {
        // Holding the avatar itself keeps its motions from being ready, and until then the wrapper
        // returns null to scripts.
        w.W.Loader.Hold(AvatarPath);
        var outlook = Outlook(8603);
        w.Step(2);
        Assert.False(outlook.IsModelMotionReady());
        Assert.Null(KvLuaWrapper.GetOutlookEntityObj(8603));
        w.W.Loader.Release(AvatarPath);
        Assert.True(w.Run(() => outlook.IsModelMotionReady()), "the motions never got ready");
        // With no parts to wait for, nothing triggers the move to the preview layer, so the layer
        // must stay as it was.
        var layer = RootLayer(outlook);
        w.Step(3);
        Assert.Equal(layer, RootLayer(outlook));
        Assert.Same(outlook.gameObject, KvLuaWrapper.GetOutlookEntityObj(8603));
        // The fight wrapper does not return a plain outlook, and an unknown id gives null.
        Assert.Null(KvLuaWrapper.GetOutlookFightEntityObj(8603));
        Assert.Null(KvLuaWrapper.GetOutlookEntityObj(99999));
    }

    [Fact]
    public void ChangingOneWeaponPutsBothOnAgainAndAnOtherRideIdDismounts()
    {
        var outlook = Outlook(8604, Sword);
        var look = outlook.entityData!.outlook;
        Assert.Equal((0, 0, 0, 5305), outlook.shownParts);
        // Only the left weapon changes, yet the right one must still be on afterwards: an update
        // that dropped it would show 0 in the last slot.
        look.leftWeaponID = 5306;
        outlook.UpdateOutLook(look);
        Assert.Equal((0, 0, 5306, 5305), outlook.shownParts);

        // A ride model alone does not mount the figure. With the model set, rideId 1 mounts and
        // both 2 and 0 leave it on foot, so going from 1 to 0 is a real dismount.
        look.rideModelId = 2101;
        outlook.entityData.coreProp.SetProp(PropDefine.rideId, 2);
        outlook.UpdateOutLook(look);
        Assert.False(outlook.isRiding);
        outlook.entityData.coreProp.SetProp(PropDefine.rideId, 1);
        outlook.UpdateOutLook(look);
        Assert.True(outlook.isRiding);
        outlook.entityData.coreProp.SetProp(PropDefine.rideId, 0);
        outlook.UpdateOutLook(look);
        Assert.False(outlook.isRiding);
    }

    [Fact]
    public void APooledOutlookForgetsItsOutfitAndMarksItsObject()
    {
        var outlook = Outlook(8605, HeadAndBody);
        Assert.True(w.Run(() => outlook.rtModel!.IsOriginGameObjectLoaded()));
        // The object is fetched before Uninit, so its new name can be checked whatever the entity
        // keeps afterwards.
        var go = outlook.gameObject!;
        outlook.Uninit();
        Assert.StartsWith(OutlookEntity.RETURNED_PREFIX, go.Name);
        Assert.Equal((0, 0, 0, 0), outlook.shownParts);
        Assert.False(outlook.isChangePartFinished);
        Assert.Null(outlook.entityData);
        Assert.False(outlook.isActive);
    }
}
