/*
 * Builds the more-games screen on the shared frame from MenuScreenKit: a scrolling grid, a spinner
 * and the components that run them. Screen passes the scroll content, the spinner and the Tile
 * template to MoreGames, then passes that component to the controller. It returns the parts with
 * the panel still inactive, and the caller wires the back button and activates the panel.
 */
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;
using QEV.Tools.MoreGames;

/// <summary>The more-games screen built by code: the grid of tiles in a scroll view and the spinner while the list loads.</summary>
public static class MoreGamesPrefabs
{
    /// <summary>
    /// Tile's layout relies on this size: the icon takes 10 to 190 from the top and the name 192 to
    /// 242, out of 250.
    /// </summary>
    public static readonly Vector2 CellSize = new(200, 250);
    public static readonly Vector2 CellSpacing = new(18, 18);

    public sealed class Parts
    {
        public required MoreGamesController Controller;
        public required MoreGames Grid;
        public required Button Back;
    }

    public static Parts Screen(Transform parent)
    {
        var (panel, back) = MenuScreenKit.Screen("MoreGames", parent, LocTermKeys.MoreGames_Title);
        // hidden before its controller comes: the list loads when the screen opens, not when it is built
        panel.GameObject.SetActive(false);
        var scroll = UiBuild.ScrollView("Games", panel, new Color(0, 0, 0, 0.18f));
        scroll.MovementType = MovementType.Clamped;
        ((RectTransform)scroll.Transform).Stretch(16, 16, 16, MenuScreenKit.TitleHeight);
        var content = scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = CellSize;
        grid.Spacing = CellSpacing;
        grid.Padding = new RectOffset(18, 18, 18, 18);
        // The column count follows the width: n columns need 218 * n + 18 with spacing and
        // padding, so four need 890.
        grid.Constraint = GridConstraint.Flexible;
        grid.ChildAlignment = TextAnchor.UpperCenter;

        var spinner = UiBuild.Image("Spinner", panel, MenuPopupPrefabs.Gold, BuiltinSprites.Ring);
        spinner.Type = ImageType.Filled;
        spinner.FillMethod = FillMethod.Radial360;
        // The spinner lies over the middle of the grid and would otherwise take taps and drags
        // meant for the tiles.
        spinner.RaycastTarget = false;
        spinner.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(72, 72));
        var timer = spinner.GameObject.AddComponent<CountDownTimer>(t => t.image = spinner);
        spinner.GameObject.SetActive(false);

        // Added before the controller, which needs this component as its manager.
        var games = panel.GameObject.AddComponent<MoreGames>(m =>
        {
            m.Grid = content;
            m.LoadingIndicator = spinner.GameObject;
            m.GameItemTemplate = Tile();
        });
        var controller = panel.GameObject.AddComponent<MoreGamesController>(c =>
        {
            c.manager = games;
            c.Timer = timer;
            c.scrollRect = scroll;
        });
        return new Parts { Controller = controller, Grid = games, Back = back };
    }

    /// <summary>A tile: the icon over the game's name; the whole tile is the button to its store page.</summary>
    public static Template Tile() => new("GameItem", parent =>
    {
        var button = UiBuild.Button("GameItem", parent!, "", MenuScreenKit.Paper, BuiltinSprites.RoundedRect);
        // Hides the button's built-in caption, since the tile has its own name text. This must run
        // before that text is added, or the loop would hide it too.
        foreach (var label in button.GetComponentsInChildren<Text>(includeInactive: true)) label.GameObject.SetActive(false);
        var icon = UiBuild.Image("Icon", button.Transform, Color.White);
        // With the icon and the name ignoring taps, the button's own image receives them across
        // the whole tile.
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(180, 180));
        var name = UiBuild.Text("Name", button.Transform, "", 22, TextAnchor.MiddleCenter, MenuScreenKit.Ink);
        name.RaycastTarget = false;
        name.RectTransform.Set(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(-16, 50));
        var tile = button.GameObject.AddComponent<GameItem>(t =>
        {
            t.icon = icon;
            t.nameText = name;
        });
        // The listener is a method of the tile component, so it can be wired only after that
        // component is added.
        button.OnClick.AddListener(tile.OnLinkClick);
        return button.GameObject;
    });
}
