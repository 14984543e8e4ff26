using System.Collections;
using System.Numerics;
using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>
/// The dice tray: the visible part of the table that dice may land on, landing spots that keep dice apart and
/// their flight paths free, and the staged start of a throw. Table points are (world x, world z); x grows towards
/// the right-hand screen edge, where thrown dice come in.
/// </summary>
public partial class KolvoGUIController
{
    private const int FreeSpotCandidates = 100;
    private const int ThrowPathSearches = 50;
    private const float ThrowPathLength = 99f;

    public Vector2 boundsFrom;
    public Vector2 boundsTo;
    public Vector2 excludedBoundsFrom = new(9999, 9999);
    public Vector2 excludedBoundsTo = new(-9999, -9999);
    public float cubeHeight = 0.1f;
    public List<DiceVisual> dice = new();
    public float rightMargin = 0.1f;
    public bool debugPlayField;
    public bool visualizePlayField;
    /// <summary>The interface rectangle whose bottom-right corner marks the tray's near x edge.</summary>
    public RectTransform? rightMarginTransform;
    /// <summary>The player strip's rectangle; its footprint on the table is kept free of dice.</summary>
    public RectTransform? playerList;
    public Camera? camera;
    public bool fixedDicePosition;
    public float[] fixedXMinMax = new float[2];
    public float[] fixedY = Array.Empty<float>();
    public float[] fixedY5Dice = Array.Empty<float>();
    public Vector2 lastScreenSize;
    private LineRenderer? playFieldLines;

    private Camera? TrayCamera => camera ??= Camera.Main;

    /// <summary>Listener of the match's dice-thrown event: new faces and spots for the free dice, then the staged roll.</summary>
    public void RollDice(KolvoGame rolledGame, DiceValue[] faces)
    {
        scoreTable?.ResetTemporaryScores(rolledGame.currentPlayerTurn);
        for (var i = 0; i < faces.Length && i < dice.Count; i++)
            if (!dice[i].Selected) dice[i].SetFace(faces[i]);

        var used = new List<Vector2>();
        foreach (var d in dice)
            if (d.Selected) used.Add(TablePoint(d.Root.Position));
        for (var i = 0; i < dice.Count; i++)
        {
            var d = dice[i];
            if (d.Selected) continue;
            var spot = FindDiceDestination(used, i, false);
            if (i == dice.Count - 1) Log.Info("Find dest for " + d.Root.Name);
            used.Add(spot);
            d.target = new Vector3(spot.X, cubeHeight, spot.Y);
        }
        foreach (var d in dice)
            if (!d.Selected) d.MoveOutOfScreen();
        StartRoutine(StartDiceRollingAnimation());
    }

    /// <summary>The landing spot of die <paramref name="index"/>, away from the used points.</summary>
    public Vector2 FindDiceDestination(List<Vector2> usedPoints, int index, bool debug)
    {
        if (fixedDicePosition)
        {
            var rows = dice.Count == 5 ? fixedY5Dice : fixedY;
            return new Vector2(WeightedRandom(fixedXMinMax[0], fixedXMinMax[1], usedPoints), rows[index % rows.Length]);
        }
        var r = dice.Count > 0 ? dice[0].radius2D : 0f;
        for (var attempt = 0; attempt < ThrowPathSearches; attempt++)
        {
            var spot = GetFreeDicePosition(usedPoints, r, true);
            if (spot.LengthSquared() >= 1e-10f) return spot;
        }
        return GetFreeDicePosition(usedPoints, r, false);
    }

    /// <summary>
    /// An x in [min, max) for a fixed-row spot: the range cut into one slot per die, the end slots twice as likely,
    /// a slot already taken by a used point usually struck off.
    /// </summary>
    public float WeightedRandom(float min, float max, List<Vector2> usedPoints)
    {
        var n = dice.Count;
        var w = (max - min) / n;
        var slots = new List<int>(n + 2);
        for (var i = 0; i < n; i++) slots.Add(i);
        slots.Add(0);
        slots.Add(n - 1);
        foreach (var p in usedPoints)
        {
            var s = (int)MathF.Floor((p.X - min) / (max - min) * n);
            if (GameRandom.Value < 0.7f) slots.Remove(s);
        }
        var k = slots[GameRandom.Range(0, slots.Count)];
        return min + w * k + w * GameRandom.Value;
    }

    /// <summary>
    /// A random free spot, more often near the near edge. With <paramref name="includeThrowPath"/> the path in from
    /// the right must also pass clear of every used point; failing that the result is the zero vector, otherwise the
    /// last candidate drawn.
    /// </summary>
    public Vector2 GetFreeDicePosition(List<Vector2> usedPoints, float dieRadius, bool includeThrowPath)
    {
        var candidate = Vector2.Zero;
        Vector2? seen = null;
        ReadKeepClearRects();
        for (var attempt = 0; attempt < FreeSpotCandidates; attempt++)
        {
            var u = GameRandom.Value;
            var t = Maths.Clamp01(MathF.Pow(u, 1.5f));
            var x = boundsFrom.X + (boundsTo.X - boundsFrom.X) * t;
            var z = GameRandom.Range(boundsFrom.Y, boundsTo.Y);
            candidate = new Vector2(x, z);
            if (excludedBoundsFrom.X < x && x < excludedBoundsTo.X && excludedBoundsFrom.Y < z && z < excludedBoundsTo.Y) continue;
            // The centre alone is not enough: the whole die, standing up and outlined, must be seen clear of the interface.
            if (!DieImageFits(candidate, dieRadius)) continue;
            seen = candidate;
            var free = true;
            foreach (var c in usedPoints)
            {
                var hit = includeThrowPath
                    ? MathExt.IntersectionLineSegmentCircle(candidate, new Vector2(x + ThrowPathLength, z), c, 2 * dieRadius)
                    : Vector2.Distance(candidate, c) < 2 * dieRadius;
                if (hit) { free = false; break; }
            }
            if (free) return candidate;
        }
        // Crowded: better a die touching another than one off the table or under the interface.
        return includeThrowPath ? Vector2.Zero : seen ?? candidate;
    }

    /// <summary>World margin round a die's box for the outline and glow of a held die.</summary>
    public float dieImageMargin = 0.03f;
    private readonly List<Rect> keepClearRects = new();
    private Rect viewRect;

    /// <summary>The screen rectangles dice must not lie under: the strip with its cards, the sheet and the tray's edge rectangle.</summary>
    private void ReadKeepClearRects()
    {
        keepClearRects.Clear();
        var cam = TrayCamera;
        viewRect = cam is null ? default : new Rect(0, 0, cam.PixelWidth, cam.PixelHeight);
        void Add(RectTransform? rt)
        {
            if (rt is null || !rt.GameObject.ActiveInHierarchy) return;
            keepClearRects.Add(rt.ScreenRect);
        }
        Add(playerList);
        if (playerList is { } strip && strip.GameObject.ActiveInHierarchy) keepClearRects.Add(StripEnvelope(strip));
        Add(rightMarginTransform);
        Add(scoreTable?.Transform as RectTransform);
    }

    /// <summary>
    /// Where the strip's cards may come to lie while dice rest: the current seat's card grows from its top-left
    /// corner and pushes the cards below it down, so every card is taken at its largest and the whole pushed down.
    /// </summary>
    private static Rect StripEnvelope(RectTransform strip)
    {
        var scaling = strip.GameObject.GetComponent<ScalingPlayerList>();
        var grow = MathF.Max(1, scaling?.maxSize ?? 1);
        var canvasScale = strip.ScreenRect.Width / MathF.Max(1e-3f, strip.Rect.Width);
        var push = (grow - 1) * MathF.Abs(scaling?.yOffset ?? 0) * canvasScale;
        var r = strip.ScreenRect;
        Vector2 min = new(r.X, r.Y), max = new(r.X + r.Width, r.Y + r.Height);
        foreach (var child in strip.Children)
        {
            if (child is not RectTransform card || !card.GameObject.ActiveInHierarchy) continue;
            var c = card.ScreenRect;
            var scale = MathF.Max(1e-3f, card.LocalScale.X);
            float top = c.Y + c.Height, width = c.Width / scale * grow, height = c.Height / scale * grow;
            min = Vector2.Min(min, new Vector2(c.X, top - height - push));
            max = Vector2.Max(max, new Vector2(c.X + width, top));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// True when the die at this spot, at any turn on the table, lies wholly inside the camera's view and off every
    /// interface rectangle. Without a camera every spot fits.
    /// </summary>
    public bool DieImageFits(Vector2 spot, float dieRadius)
    {
        var cam = TrayCamera;
        if (cam is null || viewRect.Width <= 0) return true;
        var r = DieImage(cam, spot, dieRadius);
        if (r.X < viewRect.X || r.Y < viewRect.Y || r.X + r.Width > viewRect.X + viewRect.Width || r.Y + r.Height > viewRect.Y + viewRect.Height) return false;
        foreach (var k in keepClearRects)
            if (r.X < k.X + k.Width && k.X < r.X + r.Width && r.Y < k.Y + k.Height && k.Y < r.Y + r.Height) return false;
        return true;
    }

    /// <summary>Screen bounds of a die resting at the spot: a box round every turn of it, grown by the outline.</summary>
    public Rect DieImage(Camera cam, Vector2 spot, float dieRadius)
    {
        var half = dieRadius + dieImageMargin;
        var top = cubeHeight + dieRadius / MathF.Sqrt(2) + dieImageMargin;
        return ScreenBounds(cam, new Vector3(spot.X - half, 0, spot.Y - half), new Vector3(spot.X + half, top, spot.Y + half));
    }

    /// <summary>The screen rectangle round the eight corners of a world box.</summary>
    public static Rect ScreenBounds(Camera cam, Vector3 boxMin, Vector3 boxMax)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? boxMin.X : boxMax.X, (k & 2) == 0 ? boxMin.Y : boxMax.Y, (k & 4) == 0 ? boxMin.Z : boxMax.Z);
            var s = cam.WorldToScreenPoint(corner);
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }
        return Rect.FromMinMax(min, max);
    }

    public static bool AnyRollingDice(List<DiceVisual> list)
    {
        foreach (var d in list)
            if (d.IsRolling) return true;
        return false;
    }

    /// <summary>Starts the flights one by one, longest first, and reports the end of the roll to the match.</summary>
    public IEnumerator StartDiceRollingAnimation()
    {
        var rollingDice = dice.Where(d => !d.Selected).OrderBy(d => d.target.X).ToList();
        foreach (var d in rollingDice)
        {
            d.StartAnimateRollDice();
            yield return new WaitSeconds(GameRandom.Range(0.05f, 0.1f));
        }
        yield return null;
        while (AnyRollingDice(rollingDice)) yield return null;
        if (game is null) yield break;
        var seat = game.currentPlayerTurn;
        var local = seat < 0 || seat >= players.Count || players[seat].isLocalPlayer;
        game.DiceFinishRolling(local);
    }

    /// <summary>Recomputes the tray's x edges from the camera and the interface, and the player strip's footprint.</summary>
    public void ComputeVisualBounds()
    {
        var cam = TrayCamera;
        if (cam is null) return;
        var down = new Vector3(0, -1, 0);
        // On the first frame the interface may not be laid out yet; its rectangles must be current.
        if (rightMarginTransform is not null || playerList is not null) Canvas.ForceUpdateCanvases();

        var far = cam.WorldToViewportPoint(new Vector3(boundsTo.X, 0, boundsFrom.Y));
        if (HitTable(cam.ViewportPointToRay(new Vector2(1 - rightMargin, far.Y)), down, out var farHit)) boundsTo.X = farHit.X;

        if (rightMarginTransform is not null)
        {
            var r = rightMarginTransform.ScreenRect;
            var corner = new Vector2(r.X + r.Width + rightMargin * Screen.Width, r.Y);
            if (HitTable(cam.ScreenPointToRay(corner), down, out var nearHit)) boundsFrom.X = nearHit.X;
        }

        if (boundsFrom.X > boundsTo.X) boundsFrom.X = boundsTo.X - 0.01f;

        excludedBoundsFrom = new Vector2(9999, 9999);
        excludedBoundsTo = new Vector2(-9999, -9999);
        if (playerList is null) return;
        var s = playerList.ScreenRect;
        var corners = new[]
        {
            new Vector2(s.X, s.Y), new Vector2(s.X, s.Y + s.Height),
            new Vector2(s.X + s.Width, s.Y + s.Height), new Vector2(s.X + s.Width, s.Y),
        };
        if (Screen.Width > Screen.Height)
        {
            // In landscape the strip's lower edge counts at half the screen height.
            var minY = 99999f;
            foreach (var c in corners) minY = MathF.Min(minY, c.Y);
            for (var i = 0; i < corners.Length; i++)
                if (corners[i].Y - minY < 0.1f) corners[i].Y = Screen.Height / 2;
        }
        foreach (var c in corners)
        {
            if (!HitTable(cam.ScreenPointToRay(c), down, out var hit)) continue;
            excludedBoundsFrom = Vector2.Min(excludedBoundsFrom, new Vector2(hit.X, hit.Z));
            excludedBoundsTo = Vector2.Max(excludedBoundsTo, new Vector2(hit.X, hit.Z));
        }
    }

    private static bool HitTable(Ray ray, Vector3 normal, out Vector3 hit)
    {
        hit = default;
        if (!MathExt.IntersectPlane(normal, Vector3.Zero, ray, out var t)) return false;
        hit = ray.GetPoint(t);
        return true;
    }

    /// <summary>Gives every die a fresh free spot; outside a roll the dice move there at once, held ones too.</summary>
    public void RepositionDice(bool includeThrowPath)
    {
        var r = dice.Count > 0 ? dice[0].radius2D : 0f;
        for (var i = 0; i < dice.Count; i++)
        {
            var used = new List<Vector2>(dice.Count - 1);
            for (var j = 0; j < dice.Count; j++)
                if (j != i) used.Add(new Vector2(dice[j].target.X, dice[j].target.Z));
            var spot = GetFreeDicePosition(used, r, includeThrowPath);
            var d = dice[i];
            var spot3 = new Vector3(spot.X, d.target.Y, spot.Y);
            // Mid-throw only the dice in the air steer to their new spots; held and landed ones move at once.
            if (game?.gameState != KolvoGameState.DiceAreRolling || !(d.IsRolling || d.OffTable)) d.Root.Position = spot3;
            d.target = spot3;
        }
    }

    /// <summary>Refits the tray when the screen size changed (every frame with <see cref="debugPlayField"/>).</summary>
    public void RepositionDiceOnScreenResize()
    {
        var size = new Vector2(Screen.Width, Screen.Height);
        if ((size - lastScreenSize).LengthSquared() >= 1e-10f || debugPlayField)
        {
            lastScreenSize = size;
            ComputeVisualBounds();
            var state = game?.gameState;
            if (state is KolvoGameState.DiceAreRolling or KolvoGameState.PlayerSelection or KolvoGameState.PlayerSelectionRequested)
                RepositionDice(false);
        }
        if (visualizePlayField) UpdateDebugPlayField();
    }

    /// <summary>Draws the tray and the excluded rectangle as lines just above the cloth.</summary>
    public void UpdateDebugPlayField()
    {
        if (playFieldLines is null || !playFieldLines.IsAlive())
        {
            var obj = new GameObject("PlayField", Transform);
            playFieldLines = obj.AddComponent<LineRenderer>();
            playFieldLines.SharedMaterial = new Material("Unlit", "PlayField");
        }
        playFieldLines.StartWidth = playFieldLines.EndWidth = 0.01f;
        const float h = 0.01f;
        playFieldLines.SetPositions(new[]
        {
            new Vector3(boundsFrom.X, h, boundsFrom.Y), new Vector3(boundsFrom.X, h, boundsTo.Y),
            new Vector3(boundsTo.X, h, boundsTo.Y), new Vector3(boundsTo.X, h, boundsFrom.Y),
            new Vector3(boundsFrom.X, h, boundsFrom.Y),
            new Vector3(excludedBoundsFrom.X, h, excludedBoundsFrom.Y), new Vector3(excludedBoundsFrom.X, h, excludedBoundsTo.Y),
            new Vector3(excludedBoundsTo.X, h, excludedBoundsTo.Y), new Vector3(excludedBoundsTo.X, h, excludedBoundsFrom.Y),
            new Vector3(excludedBoundsFrom.X, h, excludedBoundsFrom.Y),
        });
    }

    private static Vector2 TablePoint(Vector3 p) => new(p.X, p.Z);
}
