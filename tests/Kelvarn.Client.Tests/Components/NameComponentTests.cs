/*
 * Checks that KvName finds the name plate of its id in the UI tree, keeps it at the screen
 * position of the head and hides it by moving it away. The constructor builds a headless screen, a
 * main camera and the UI layers the plates hang under. Plate and Name create the two halves
 * separately, because the component has to cope with a plate that does not exist yet. The static
 * GlobalContext.nameParent is saved and restored around each test.
 */
using Kelvarn.Com;
using Kelvarn.Engine;
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.Components;

[Collection("Engine")]
public sealed class NameComponentTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly GameObject? mParent = GlobalContext.nameParent;
    private readonly GameObject mTitles;

    public NameComponentTests()
    {
        // The screen size and a step come before InitSceen, so that it sees the 1280 by 720
        // resolution.
        mHost.Device.SetResolution(1280, 720, false);
        mHost.Step();
        WindowHelper.InitSceen();
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -10);
        GlobalContext.nameParent = null;
        var ui = new GameObject("UICamera");
        var parent = ui.Transform;
        // Each object becomes the child of the one before, giving
        // UICamera/ModelLayer/ScreenSpriteWindow/TitleSprite; parent ends on the last, which holds
        // the plates.
        foreach (var name in new[] { "ModelLayer", "ScreenSpriteWindow", "TitleSprite" })
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            parent = go.Transform;
        }
        mTitles = parent.GameObject;
        mHost.Step();
    }

    public void Dispose()
    {
        GlobalContext.nameParent = mParent;
        mHost.Dispose();
    }

    private GameObject Plate(long id)
    {
        // The plate is named after the id, and that is how the component finds it.
        var plate = new GameObject(id.ToString());
        RectTransform.Of(plate);
        plate.Transform.SetParent(mTitles.Transform, false);
        return plate;
    }

    private static KvName Name(long id)
    {
        var name = new KvName();
        name.AddEventListener(new KvListener());
        name.SetID(id);
        name.Create();
        return name;
    }

    [Fact]
    public void The_plate_follows_the_mapped_head_position_and_ignores_changes_below_a_hundredth()
    {
        var name = Name(7);
        // With no plate present the call leaves nameGO null and can simply be repeated once the
        // plate exists.
        name.ChangeRelation(true);
        Assert.Null(name.nameGO);
        var plate = Plate(7);
        name.ChangeRelation(true);
        Assert.Same(plate, name.nameGO);

        var head = new Vector3(1, 2, 0);
        name.UpdatePos(head);
        var ui = WindowHelper.WorldToUIPos(head);
        Assert.Equal(new Vector3(ui.x, ui.y, 0), plate.Transform.LocalPosition);
        Assert.NotEqual(Vector2.Zero, ui);

        // A marker position: if the tiny move of 0.00001 caused a write, the plate would leave
        // (-1, -1, 0).
        plate.Transform.LocalPosition = new Vector3(-1, -1, 0);
        name.UpdatePos(head + new Vector3(0.00001f, 0, 0));
        Assert.Equal(new Vector3(-1, -1, 0), plate.Transform.LocalPosition);
    }

    [Fact]
    public void Hiding_moves_the_plate_off_screen_and_the_next_update_brings_it_back()
    {
        var plate = Plate(8);
        var name = Name(8);
        name.ChangeRelation(true);
        var head = new Vector3(0, 2, 0);
        name.UpdatePos(head);
        var shown = plate.Transform.LocalPosition;

        name.SetVisible(false);
        Assert.True(plate.ActiveSelf);
        Assert.True(float.IsPositiveInfinity(plate.Transform.LocalPosition.x));
        // The head has not moved since the last update, yet the plate must return, so hiding also
        // has to defeat the skipping of small changes.
        name.UpdatePos(head);
        Assert.Equal(shown, plate.Transform.LocalPosition);

        // An inactive plate is left alone by hiding.
        plate.SetActive(false);
        plate.Transform.LocalPosition = Vector3.One;
        name.SetVisible(false);
        Assert.Equal(Vector3.One, plate.Transform.LocalPosition);
        name.SetVisible(true);
        Assert.True(plate.ActiveSelf);

        name.Destroy();
        Assert.Null(name.nameGO);
    }
}
