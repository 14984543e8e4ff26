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

/// <summary>The main menu's part in the set-up screen's tests: it counts its showings.</summary>
internal sealed class CountingMenu : MainMenuController
{
    public int shown;
    public override void ShowMainMenu()
    {
        shown++;
        base.ShowMainMenu();
    }
}

/// <summary>
/// The set-up screen in a scene of its own, opened after the start-up as the app opens a scene: the screen from its
/// builder on a canvas, with a menu controller that counts the way back.
/// </summary>
internal sealed class SetupScreenHarness : IDisposable
{
    public const int Scene = 91;

    public readonly Host host;
    public SetupGame screen = null!;
    public CountingMenu menu = null!;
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
        host = GameStart.Open(Scene, new HostOptions { FrameTime = 1f / 60f, ScreenWidth = width, ScreenHeight = height, DataFolder = data },
            setup: e =>
            {
                // a desktop window keeps its shape
                e.Screen.RotatesOnRequest = false;
                e.Scenes.Register(Scene, "SetupTest", _ =>
                {
                    var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
                    canvas.GameObject.AddComponent<CountingMenu>();
                    SetupGamePrefabs.Screen(canvas.Transform, onlineEnabled);
                });
                setup?.Invoke(e);
            },
            beforeStart: () =>
            {
                StartupServices.Current.GamesClient = games;
                beforeStart?.Invoke();
            });
        screen = EngineObject.FindObjectOfType<SetupGame>()!;
        menu = EngineObject.FindObjectOfType<CountingMenu>()!;
        menu.screenSetupGame = screen;
        MainMenuController.state = MenuState.setupgame;
        if (startupSignIn is not null) Assert.True(host.StepUntil(() => GameManager.isInit, 2000), "the start-up did not finish");
        games.AnswerAtOnce = null;
        host.Step(2);
    }

    public void Dispose() => host.Dispose();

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
