/*
 * Checks the one-line report of why the game is not yet playable, built from the waiting time, the
 * chain step and the texts of the panels on screen. Panels are shown through CommonHelper into a
 * PopupLayer, which must exist first.
 */
using Kelvarn.Engine.Hosting;
using Kelvarn.Game;

namespace Kelvarn.Client.Tests.App;

[Collection("Engine")]
public sealed class PlayableStateTests
{
    [Fact]
    public void The_not_playable_line_names_the_step_and_the_panels_on_screen_and_no_closed_one()
    {
        using var host = new HeadlessHost();
        GlobalContext.ResetForTests();
        Assert.Equal("not playable after 15 s: waiting in no chain running", PlayableState.NotPlayableLine(15f));

        var popups = new PopupLayer();
        // The line break in this text must come out as a space, so the report stays on one line.
        var first = CommonHelper.ShowMsgPanel("The game's scripts could not start.\nTry again?", () => { }, () => { })!;
        CommonHelper.ShowMsgPanel("second", () => { });
        Assert.Equal("not playable after 15 s: waiting in no chain running; panel: The game's scripts could not start. Try again? | second",
            PlayableState.NotPlayableLine(15f));

        PopupLayer.Confirm(first);
        host.Step();
        Assert.Equal(["second"], PlayableState.ShownPanelTexts());
        Assert.Single(popups.Panels);
    }
}
