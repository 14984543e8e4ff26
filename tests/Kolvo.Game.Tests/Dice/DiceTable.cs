using System.Numerics;
using Kolvo.Engine;

namespace Kolvo.Game.Tests;

/// <summary>
/// A table seen from above at an angle, a five-dice match in a given state and the game screen's tray with its
/// dice, made as the game makes them. The controller's turn driver stays off: the tests drive the tray.
/// </summary>
public abstract class DiceTable : MatchTest
{
    protected readonly Camera camera;
    protected readonly KolvoGame game;
    protected readonly KolvoGUIController tray;
    protected readonly AudioManager audio;

    protected DiceTable()
    {
        var camObj = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.FarClipPlane = 6f;
        camObj.Transform.Position = Vector3.Transform(new Vector3(0, 0, -2.75f), Maths.Euler(50, 0, 0));
        camObj.Transform.LookAt(Vector3.Zero);
        audio = DiceResources.Sounds();
        game = NewGame(c => { c.isFiveDiceGame = true; c.numberOfPlayers = 1; });
        tray = new GameObject("KolvoGUIController").AddComponent<KolvoGUIController>();
        tray.Enabled = false;
        tray.game = game;
        tray.camera = camera;
        tray.boundsFrom = new Vector2(-1f, -0.6f);
        tray.boundsTo = new Vector2(1f, 0.6f);
        game.AddRollDiceListener(tray.RollDice);
    }

    protected void AddDice(int count = 5)
    {
        var set = DiceResources.Make();
        for (var i = 0; i < count; i++)
        {
            var die = DiceResources.CreateDie("Dice " + i, i, set);
            die.guiController = tray;
            die.target = new Vector3(0, tray.cubeHeight, 0);
            tray.dice.Add(die);
        }
    }

    /// <summary>Forces the match's state without its events' side paths (a test's shortcut).</summary>
    protected void SetState(KolvoGameState state) => game.gameState = state;

    protected static Vector2 Flat(Vector3 p) => new(p.X, p.Z);
}
