using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace QEV.Tools.MoreGames;

/// <summary>
/// The grid of the studio's other games on the more-games screen: asks the loader for the list, keeps one tile per
/// game (this game's own left out), new tiles first, and the grid as tall as its rows.
/// </summary>
public class MoreGames : Behaviour, IMoreGames
{
    public const int IconSize = 256;

    public GameObject? LoadingIndicator;
    public RectTransform? Grid;
    public Template? GameItemTemplate;
    /// <summary>This game's own name, never listed.</summary>
    public string CurrentGameName = "Kolvo";
    public List<GameData> gamesData = new();
    public List<GameItem> gamesItems = new();

    private APIGames? gamesSource;

    public event Action<bool>? OnDataSucces;
    public event Action<string>? OnDataError;

    public void LoadGames()
    {
        LoadingIndicator?.SetActive(true);
        GamesLoader.LoadGamesData(OnDataLoaded, OnDataLoadError);
    }

    protected virtual void OnDataLoaded(APIGames data, bool isNew)
    {
        if (!this.IsAlive()) return;
        LoadingIndicator?.SetActive(false);
        // the cached answer again: its games and their icons are already here, nothing is downloaded twice
        if (!ReferenceEquals(data, gamesSource)) gamesData = data.games.Select(g => new GameData(g)).ToList();
        gamesSource = data;
        gamesItems = TilesUnderGrid();
        if (isNew || gamesItems.Count == 0)
        {
            RemoveStaleItems();
            UpdateItems();
        }
        recizeGridRect();
        OnDataSucces?.Invoke(isNew);
    }

    protected virtual void OnDataLoadError(string error)
    {
        Log.Error("[MORE GAMES] data error: " + error);
        if (!this.IsAlive()) return;
        LoadingIndicator?.SetActive(false);
        OnDataError?.Invoke(error);
    }

    public void CreateGamesItems()
    {
        if (Grid is null) return;
        ClearGamesItems();
        UpdateItems();
        recizeGridRect();
    }

    public void ClearGamesItems()
    {
        if (Grid is null) return;
        foreach (var tile in TilesUnderGrid())
            if (!tile.isStatic) DestroyTile(tile);
        gamesItems = TilesUnderGrid();
    }

    private void RemoveStaleItems()
    {
        foreach (var tile in gamesItems.ToArray())
        {
            if (tile.isStatic || gamesData.Any(g => g.name == tile.GameName)) continue;
            DestroyTile(tile);
            gamesItems.Remove(tile);
        }
    }

    private void UpdateItems()
    {
        if (Grid is null) return;
        foreach (var game in gamesData)
        {
            if (game.name == CurrentGameName) continue;
            var existing = gamesItems.LastOrDefault(t => t.GameName == game.name);
            if (existing is not null)
            {
                existing.Setup(game);
                continue;
            }
            if (GameItemTemplate is null) continue;
            var go = GameItemTemplate.Instantiate(Grid);
            go.Name = "[Game] " + game.name;
            var tile = go.GetComponent<GameItem>();
            if (tile is null) continue;
            tile.Setup(game);
            go.Transform.SetAsFirstSibling();
            gamesItems.Add(tile);
        }
    }

    // a destroyed object leaves its parent only at the end of the frame: detach it now, so counts see it gone
    private static void DestroyTile(GameItem tile)
    {
        tile.GameObject.SetActive(false);
        tile.Transform.SetParent(null, false);
        Destroy(tile.GameObject);
    }

    private List<GameItem> TilesUnderGrid()
    {
        var tiles = new List<GameItem>();
        if (Grid is null) return tiles;
        for (var i = 0; i < Grid.ChildCount; i++)
            if (Grid.GetChild(i).GameObject.GetComponent<GameItem>() is { } tile) tiles.Add(tile);
        return tiles;
    }

    /// <summary>The grid as tall as its rows under the layout's constraint; the width stays.</summary>
    public void recizeGridRect()
    {
        if (Grid is null || Grid.GameObject.GetComponent<GridLayoutGroup>() is not { } layout) return;
        var rows = Rows(layout, Grid);
        var height = layout.Padding.Top + layout.Padding.Bottom + (layout.CellSize.Y + layout.Spacing.Y) * rows;
        Grid.SizeDelta = new System.Numerics.Vector2(Grid.SizeDelta.X, height);
    }

    public static int Rows(GridLayoutGroup layout, Transform grid)
    {
        var n = grid.ChildCount;
        if (n == 0) return 0;
        switch (layout.Constraint)
        {
            case GridConstraint.FixedColumnCount:
                var c = Math.Max(1, layout.ConstraintCount);
                return (n + c - 1) / c;
            case GridConstraint.FixedRowCount:
                return layout.ConstraintCount;
            default:
                // a flexible grid: the children in the first child's column are the rows
                var x = ((RectTransform)grid.GetChild(0)).AnchoredPosition.X;
                var rows = 0;
                for (var i = 0; i < n; i++)
                    if (((RectTransform)grid.GetChild(i)).AnchoredPosition.X == x) rows++;
                return rows;
        }
    }
}
