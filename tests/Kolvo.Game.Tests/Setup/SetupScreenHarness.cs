using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace Kolvo.Game.Tests;

/// <summary>A games service whose sign-ins wait until the test answers them, or are answered at once while <see cref="AnswerAtOnce"/> holds one.</summary>
internal sealed class ScriptedGamesClient : IGamesServiceClient
{
    private readonly Queue<Action<bool>> pending = new();
    public int Requests;
    public string Name = "Gamer";
    public bool? AnswerAtOnce;
    public void Authenticate(Action<bool> done)
    {
        Requests++;
        if (AnswerAtOnce is { } ok) done(ok);
        else pending.Enqueue(done);
    }
    public bool Waiting => pending.Count > 0;
    public void Answer(bool ok) => pending.Dequeue()(ok);
    public string? UserId => "g-1";
    public string UserName => Name;
}

/// <summary>
/// The set-up screen as a player reaches it: the app's start-up opens the main menu, whose New game opens the screen.
/// The welcome gift is taken first, so no popup covers the menu.
/// </summary>
internal sealed class SetupScreenHarness : IDisposable
{
    public readonly Host host;
    public SetupGame screen = null!;
    public MainMenuScene.Parts menu = null!;
    public readonly ScriptedGamesClient games = new();

    /// <summary>
    /// Opens the screen after the whole start-up, whose own sign-in <paramref name="startupSignIn"/> answers; none
    /// leaves it waiting.
    /// </summary>
    public SetupScreenHarness(int width = 1280, int height = 720, bool onlineEnabled = true, Action? beforeStart = null,
        Action<Kolvo.Engine.Engine>? setup = null, string? data = null, bool? startupSignIn = false)
    {
        Log.Quiet = true;
        games.AnswerAtOnce = startupSignIn;
        host = GameStart.Open((int)KolvoScenes.MainMenu, new HostOptions { FrameTime = 1f / 60f, ScreenWidth = width, ScreenHeight = height, DataFolder = data },
            setup: e =>
            {
                // a desktop window keeps its shape
                e.Screen.RotatesOnRequest = false;
                setup?.Invoke(e);
            },
            beforeStart: () =>
            {
                StartupServices.Current.GamesClient = games;
                beforeStart?.Invoke();
            });
        if (startupSignIn is not null) Assert.True(host.StepUntil(() => GameManager.isInit, 2000), "the start-up did not finish");
        games.AnswerAtOnce = null;
        menu = MainMenuScene.Current!;
        screen = menu.Controller.screenSetupGame!;
        Assert.False(screen.GameObject.ActiveSelf);
        // tests reach the online layout, which the app keeps closed
        screen.onlineEnabled = onlineEnabled;
        Assert.True(host.StepUntil(() => menu.NewGame.GameObject.ActiveInHierarchy, 600), "the menu shows no New game");
        if (menu.Controller.messagePanel is { IsVisible: true } gift) gift.Hide();
        host.Step();
        Tap(menu.NewGame);
        Assert.Equal(MenuState.setupgame, MainMenuController.state);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

    /// <summary>The main menu shows again, the set-up screen hidden.</summary>
    public bool BackHome => MainMenuController.state == MenuState.mainmenu && !screen.GameObject.ActiveSelf && menu.Controller.root!.ActiveSelf;

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>A tap at the middle of a shown element, then two frames for it to take effect.</summary>
    public void Tap(Component target)
    {
        var r = ((RectTransform)target.Transform).ScreenRect;
        Assert.True(target.GameObject.ActiveInHierarchy, target.GameObject.Name + " is not shown");
        host.Click(r.Center.X, r.Center.Y);
        host.Step(2);
    }

    public void Tab(ToggleButtonImg? tabs, int index) => Tap(tabs!.GetButton(index)!);

    /// <summary>Focuses a field by a tap, replaces its text by typing, and ends the edit with Enter.</summary>
    public void Type(InputField field, string text)
    {
        Tap(field);
        field.SelectAll();
        host.TypeText(text);
        host.Step();
        host.PressKey(Key.Enter);
        host.Step(2);
    }
}
