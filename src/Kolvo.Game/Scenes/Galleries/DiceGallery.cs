using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The dice gallery: five dice thrown onto the table again and again, landing clear of the sheet panel on the left
/// and the player strip at the top. Two dice are held after the first throw; a click holds or releases a die. After
/// every third throw the match is over for a moment and the light dims.
/// </summary>
public static class DiceGallery
{
    public static void Build(Scene scene)
    {
        var orbitAt = new Vector3(0, 0, 0.1f);
        var cam = TableStage.Build(new TableStage.Settings
        {
            FarClip = 6f,
            // the tray is measured from this view before the orbit first runs
            Position = TableStage.Orbit(50, 2.75f),
            Target = orbitAt,
        }).Camera;
        var orbit = cam.GameObject.AddComponent<RotateCameraAroundPivot>();
        orbit.rotateX = 50f;
        orbit.atPoint = orbitAt;
        cam.GameObject.AddComponent<AccelerationBasedRotation>();

        DiceResources.Sounds();

        // The interface the tray keeps clear of: a sheet panel on the left and the player strip along the top.
        var canvas = UiBuild.Canvas("Canvas", new Vector2(1280, 720), 0.5f);
        var sheet = UiBuild.Image("Sheet", canvas.Transform, new Color(0.93f, 0.91f, 0.85f, 0.92f));
        sheet.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(300, -32));
        var strip = UiBuild.Image("Player strip", canvas.Transform, new Color(0.12f, 0.14f, 0.18f, 0.85f));
        strip.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(170, -16), new Vector2(-380, 64));
        var title = UiBuild.Text("Title", strip.Transform, "Kolvo dice", 26, TextAnchor.MiddleCenter, Color.White);
        title.RectTransform.Stretch();
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var readout = Readout(sheet.RectTransform);

        var gameObj = new GameObject("KolvoGame");
        var game = gameObj.AddComponent<KolvoGame>();

        var controllerObj = new GameObject("KolvoGUIController");
        var controller = controllerObj.AddComponent<KolvoGUIController>();
        // Only its tray is shown here: the gallery's thrower stands in for the turn driver.
        controller.Enabled = false;
        controller.game = game;
        controller.camera = cam;
        controller.boundsFrom = new Vector2(-1.1f, -0.75f);
        controller.boundsTo = new Vector2(1.3f, 0.55f);
        controller.rightMarginTransform = sheet.RectTransform;
        controller.playerList = strip.RectTransform;
        controller.rightMargin = 0.05f;

        var set = DiceResources.Make();
        for (var i = 0; i < 5; i++)
        {
            var die = DiceResources.CreateDie("Dice " + i, i, set);
            die.guiController = controller;
            die.target = new Vector3(0, controller.cubeHeight, 0);
            die.SetFace((DiceValue)(i + 1));
            die.MoveOutOfScreen();
            controller.dice.Add(die);
        }
        var thrower = controllerObj.AddComponent<Thrower>();
        thrower.Controller = controller;
        thrower.Readout = readout;
    }

    private static readonly Color Ink = new(0.13f, 0.13f, 0.15f);

    /// <summary>The panel in the sheet's place reads out the throw: its number, each die's face and whether it is held.</summary>
    private static (Text Throw, Text[] Dice) Readout(RectTransform panel)
    {
        var heading = UiBuild.Text("Heading", panel, "Dice", 30, TextAnchor.MiddleLeft, Ink);
        heading.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-48, 40));
        heading.FontStyle = FontStyle.Bold;
        var throwText = UiBuild.Text("Throw", panel, "", 22, TextAnchor.MiddleLeft, Ink);
        throwText.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(-48, 30));
        var rows = new Text[5];
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i] = UiBuild.Text("Die " + (i + 1), panel, "", 22, TextAnchor.MiddleLeft, Ink);
            rows[i].RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -120 - i * 40), new Vector2(-48, 32));
        }
        var hint = UiBuild.Text("Hint", panel, "Click a die to hold or release it.", 18, TextAnchor.UpperLeft, new Color(0.4f, 0.4f, 0.43f));
        hint.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(-48, 60));
        return (throwText, rows);
    }

    /// <summary>Drives the gallery's match: throw, settle, hold two, throw again; now and then a game over.</summary>
    private sealed class Thrower : Behaviour
    {
        public KolvoGUIController? Controller;
        public (Text Throw, Text[] Dice) Readout;
        private int throws;

        protected override void Start()
        {
            var game = Controller!.game!;
            game.AddRollDiceListener(Controller.RollDice);
            game.DoBeginNewGame();
            StartRoutine(Loop(Controller, game));
        }

        protected override void Update()
        {
            Controller?.RepositionDiceOnScreenResize();
            ShowReadout();
        }

        private void ShowReadout()
        {
            if (Controller is null || Readout.Dice is null) return;
            var game = Controller.game;
            var over = game?.gameState == KolvoGameState.GameOver;
            Readout.Throw.Value = over ? "Game over" : throws == 0 ? "" : $"Throw {(throws - 1) % 3 + 1} of 3";
            for (var i = 0; i < Readout.Dice.Length && i < Controller.dice.Count; i++)
            {
                var d = Controller.dice[i];
                Readout.Dice[i].Value = d.IsRolling || throws == 0 ? $"Die {i + 1}: in the air"
                    : $"Die {i + 1}: {(int)d.face}" + (d.Selected ? "  held" : "");
            }
        }

        private IEnumerator Loop(KolvoGUIController controller, KolvoGame game)
        {
            yield return new WaitSeconds(0.1f);
            throws = 0;
            while (true)
            {
                var faces = controller.dice
                    .Select(d => d.Selected ? d.face : (DiceValue)GameRandom.Range(1, 7))
                    .ToArray();
                game.BeginRollDice(faces, 0);
                throws++;
                yield return new WaitUntil(() => game.gameState == KolvoGameState.PlayerSelection);
                if (throws % 3 == 1)
                {
                    yield return new WaitSeconds(0.3f);
                    controller.dice[1].Selected = true;
                    controller.dice[3].Selected = true;
                }
                yield return new WaitSeconds(2.6f);
                if (throws % 3 != 0) continue;
                foreach (var d in controller.dice) d.SetSelected(false);
                game.gameState = KolvoGameState.GameOver;
                yield return new WaitSeconds(2.5f);
                game.DoBeginNewGame();
            }
        }
    }
}
