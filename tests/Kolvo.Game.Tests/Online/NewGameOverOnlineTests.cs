/*
 * Seats one client in an online match, opens the menu over it and asks for a new game. The request
 * must first show only a warning; confirming it disconnects the client, unloads the match and
 * leaves the menu at the set-up.
 */
using Kolvo.Engine;

namespace Kolvo.Game.Tests.Online;

/// <summary>A new game asked for from the menu over an online match, through the game's own online component.</summary>
[Collection(OnlineCollection.Name)]
public sealed class NewGameOverOnlineTests
{
    private readonly OnlineServer server;

    public NewGameOverOnlineTests(OnlineServer server) => this.server = server;

    [Fact]
    public void The_warning_once_confirmed_leaves_the_server_unloads_the_match_and_opens_the_set_up()
    {
        using var table = new OnlineTable(server);
        var anna = table.Seated("Anna");
        anna.Now().Scene.Controller.Menu();
        // Now comes first in the condition because MainMenuScene.Current is read for the current
        // engine.
        table.Until(() => anna.Now() is not null && MainMenuScene.Current is not null, "the menu over the match");
        var menu = MainMenuScene.Current!;
        table.Seconds(0.5f);

        anna.Now();
        menu.Controller.OnClickNewGame();
        Assert.True(menu.Controller.dialogPanel!.IsVisible, "no warning before leaving an online match");
        // Checked before Confirm, so a disconnect caused by the request alone would fail here.
        Assert.True(anna.Room.IsConnected, "the warning alone left the server");

        menu.Controller.dialogPanel.Confirm();
        table.Until(() => !anna.Room.IsConnected, "Anna leaves the server");
        table.Until(() => anna.Now() is not null && GameScene.Current is null, "the match is unloaded");
        anna.Now();
        Assert.Equal(MenuState.setupgame, MainMenuController.state);
    }
}
