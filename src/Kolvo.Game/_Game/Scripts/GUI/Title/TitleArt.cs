using System.Numerics;
using System.Runtime.CompilerServices;
using Kolvo.Engine;

/// <summary>
/// The title picture's art, drawn in code: the backgrounds (a hilly day and a snowy night, each also in a tablet
/// shape), the logo in both dresses, the dice figures and the snow flakes. Drawn once per process on first use and
/// shared by every engine; nothing writes to them afterwards. <see cref="RegisterResources"/> makes them loadable by
/// name in the running engine.
/// </summary>
public static class TitleArt
{
    public const string Background = "Title/Background";
    public const string BackgroundTablet = "Title/BackgroundTablet";
    public const string BackgroundWinter = "Title/BackgroundWinter";
    public const string BackgroundWinterTablet = "Title/BackgroundWinterTablet";
    public const string Logo = "Title/Logo";
    public const string LogoWinter = "Title/LogoWinter";

    /// <summary>The backgrounds: phone square enough to cover either window shape, tablet in its landscape 4:3.</summary>
    public static readonly Vector2 PhoneSize = new(1024, 1024);
    public static readonly Vector2 TabletSize = new(1024, 768);

    /// <summary>Colours of the dice figures, one figure each.</summary>
    public static readonly Color[] FigureColours =
    {
        new(0.86f, 0.24f, 0.2f), new(0.22f, 0.46f, 0.86f), new(0.2f, 0.66f, 0.34f),
    };

    /// <summary>Flake sizes in pixels, nearest (and fastest) first.</summary>
    public static readonly float[] FlakeSizes = { 18f, 12f, 7f };

    private static readonly Dictionary<string, Lazy<Sprite>> pictures = new()
    {
        [Background] = Lazy(() => Sprite.Create(DrawBackground(PhoneSize, winter: false, Background))),
        [BackgroundTablet] = Lazy(() => Sprite.Create(DrawBackground(TabletSize, winter: false, BackgroundTablet))),
        [BackgroundWinter] = Lazy(() => Sprite.Create(DrawBackground(PhoneSize, winter: true, BackgroundWinter))),
        [BackgroundWinterTablet] = Lazy(() => Sprite.Create(DrawBackground(TabletSize, winter: true, BackgroundWinterTablet))),
        [Logo] = Lazy(() => Sprite.Create(DrawLogo(winter: false, Logo))),
        [LogoWinter] = Lazy(() => Sprite.Create(DrawLogo(winter: true, LogoWinter))),
    };

    private static readonly Lazy<Sprite>[] figures =
        FigureColours.Select((c, i) => Lazy(() => Sprite.Create(DrawFigure(c, i, "Title/Figure" + i)))).ToArray();

    private static readonly Lazy<Sprite> flake = Lazy(() => Sprite.Create(DrawFlake()));

    private static Lazy<Sprite> Lazy(Func<Sprite> make) => new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The picture of this name; a name of the title's art only.</summary>
    public static Sprite Get(string name) => pictures[name].Value;

    public static Sprite Figure(int index) => figures[index].Value;

    /// <summary>A soft white flake; templates tint and size it.</summary>
    public static Sprite Flake => flake.Value;

    public static IReadOnlyCollection<string> Names => pictures.Keys;

    /// <summary>Makes the backgrounds and logos loadable by name in the running engine; drawn on their first load.</summary>
    public static void RegisterResources()
    {
        if (Resources.Has(Background)) return;
        foreach (var (name, picture) in pictures) Resources.Register(name, () => picture.Value);
    }

    // ---- drawing, in pixels with y down from the top edge ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Texture2D Paint(int w, int h, string name, Func<float, float, Color> shade)
    {
        var t = new Texture2D(w, h) { Name = name };
        var px = t.Pixels;
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w; // texture rows run bottom-up
            for (var x = 0; x < w; x++) px[row + x] = Color32.From(shade(x + 0.5f, y + 0.5f));
        }
        t.Apply();
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Cover(float sdf) => Math.Clamp(0.5f - sdf, 0f, 1f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color Over(Color below, Color above, float coverage)
    {
        var a = coverage * above.A;
        if (a <= 0f) return below;
        var outA = a + below.A * (1 - a);
        if (outA <= 0f) return Color.Clear;
        float Mix(float b, float o) => (o * a + b * below.A * (1 - a)) / outA;
        return new Color(Mix(below.R, above.R), Mix(below.G, above.G), Mix(below.B, above.B), outA);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    // Signed distance to a triangle: negative inside.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d = MathF.Min(MathF.Min(Segment(p, a, b), Segment(p, b, c)), Segment(p, c, a));
        static float Side(Vector2 p, Vector2 u, Vector2 v) => (v.X - u.X) * (p.Y - u.Y) - (v.Y - u.Y) * (p.X - u.X);
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        var inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Circle(Vector2 p, Vector2 centre, float r) => Vector2.Distance(p, centre) - r;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Hash(float x, float y)
    {
        var h = MathF.Sin(x * 127.1f + y * 311.7f) * 43758.547f;
        return h - MathF.Floor(h);
    }

    private static Texture2D DrawBackground(Vector2 size, bool winter, string name)
    {
        int w = (int)size.X, h = (int)size.Y;
        var top = winter ? new Color(0.04f, 0.07f, 0.2f) : new Color(0.16f, 0.45f, 0.72f);
        var horizon = winter ? new Color(0.27f, 0.24f, 0.45f) : new Color(0.72f, 0.88f, 0.93f);
        var far = winter ? new Color(0.7f, 0.76f, 0.88f) : new Color(0.36f, 0.62f, 0.36f);
        var near = winter ? new Color(0.9f, 0.94f, 1f) : new Color(0.22f, 0.5f, 0.24f);
        var tree = winter ? new Color(0.1f, 0.22f, 0.2f) : new Color(0.12f, 0.33f, 0.16f);
        // right of the logo on a wide screen, at the right edge of a tall one
        var glow = new Vector2(w * 0.77f, h * (winter ? 0.5f : 0.48f));
        var glowColour = winter ? new Color(0.98f, 0.97f, 0.86f) : new Color(1f, 0.97f, 0.78f);
        // the hills' edges and the pines depend on the column only: worked out once per column
        const float spacing = 74f;
        var farYs = new float[w];
        var nearYs = new float[w];
        var pines = new (float X, float Base, float Tall)[w, 3];
        for (var col = 0; col < w; col++)
        {
            var x = col + 0.5f;
            farYs[col] = FarHill(x, h);
            nearYs[col] = h * 0.78f + 30 * MathF.Sin(x * 0.007f + 4f) + 12 * MathF.Sin(x * 0.019f + 2f);
            for (var k = -1; k <= 1; k++)
            {
                var tx = (MathF.Floor(x / spacing) + k + 0.5f) * spacing;
                pines[col, k + 1] = (tx, FarHill(tx, h) + 8, 40 + 30 * Hash(tx, 1));
            }
        }
        var haloReach = w * 0.08f * MathF.Log(0.35f * 512); // beyond it the halo adds less than a 512th
        return Paint(w, h, name, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var col = (int)x;
            var p = new Vector2(x, y);
            var v = y / h;
            var c = Color.Lerp(top, horizon, MathF.Pow(Math.Clamp(v / 0.75f, 0f, 1f), 1.6f));
            // the moon or the sun, with a soft halo
            var d = Vector2.Distance(p, glow);
            if (d < haloReach) c = Over(c, glowColour, 0.35f * MathF.Exp(-d / (w * 0.08f)));
            c = Over(c, glowColour, Cover(d - w * 0.045f));
            if (winter)
            {
                // the moon's crescent shadow
                c = Over(c, Color.Lerp(top, horizon, 0.2f), Cover(Circle(p, glow + new Vector2(w * 0.02f, -w * 0.012f), w * 0.04f)) * Cover(d - w * 0.045f));
                // stars: a sparse grid of small dots
                const float cell = 23f;
                var gx = MathF.Floor(x / cell); var gy = MathF.Floor(y / cell);
                if (Hash(gx, gy) > 0.82f && v < 0.62f)
                {
                    var star = new Vector2((gx + 0.2f + 0.6f * Hash(gy, gx)) * cell, (gy + 0.2f + 0.6f * Hash(gx + 3, gy)) * cell);
                    c = Over(c, Color.White, Cover(Vector2.Distance(p, star) - 0.6f - 1.2f * Hash(gx + 7, gy + 1)) * 0.9f);
                }
            }
            else
            {
                // three soft clouds
                foreach (var (cx, cy, s) in Clouds)
                {
                    if (MathF.Abs(x - w * cx - 14 * s) > 110 * s || MathF.Abs(y - h * cy) > 70 * s) continue; // far from this cloud
                    var cloud = MathF.Min(MathF.Min(Circle(p, new(w * cx, h * cy), 38 * s), Circle(p, new(w * cx + 44 * s, h * cy + 12 * s), 30 * s)),
                        RoundBox(p, new(w * cx + 14 * s, h * cy + 24 * s), new(74 * s, 18 * s), 18 * s));
                    c = Over(c, new Color(1f, 1f, 1f, 0.9f), Cover(cloud));
                }
            }
            // far hills, then a row of little pines, then the near hills
            c = Over(c, far, Cover(farYs[col] - y));
            for (var k = 0; k < 3; k++)
            {
                var (tx, baseY, tall) = pines[col, k];
                // a triangle: half width shrinking to the top
                var rel = (baseY - y) / tall;
                var half = (1 - rel) * tall * 0.32f;
                var inTree = rel is >= 0 and <= 1 ? half - MathF.Abs(x - tx) : -1;
                c = Over(c, tree, Math.Clamp(inTree, 0f, 1f));
                if (winter && rel is >= 0 and <= 1)
                    c = Over(c, Color.White, Math.Clamp(inTree, 0f, 1f) * Math.Clamp((rel - 0.62f) * 40f, 0f, 1f));
            }
            var nearY = nearYs[col];
            c = Over(c, near, Cover(nearY - y));
            // a lighter ridge along the near hills' edge
            c = Over(c, winter ? Color.White : new Color(0.4f, 0.68f, 0.34f), Cover(MathF.Abs(y - nearY - 5) - 4) * 0.7f);
            // a gentle darkening to the bottom, so the figures stand out
            c = Over(c, Color.Black, 0.25f * Math.Clamp((v - 0.8f) / 0.2f, 0f, 1f));
            return c;
        });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float FarHill(float x, int h) => h * 0.66f + 26 * MathF.Sin(x * 0.011f + 1.3f) + 14 * MathF.Sin(x * 0.027f);

    private static readonly (float X, float Y, float Size)[] Clouds = { (0.1f, 0.5f, 0.9f), (0.55f, 0.26f, 1f), (0.3f, 0.36f, 0.7f) };

    // Letter strokes in a 1024x320 logo: K, die, L, V, die.
    private const int LogoW = 1024, LogoH = 320;

    private static readonly (Vector2 A, Vector2 B)[] strokes =
    {
        (new(70, 70), new(70, 250)), (new(70, 170), new(175, 70)), (new(100, 145), new(180, 250)), // K
        (new(430, 70), new(430, 250)), (new(430, 250), new(530, 250)), // L
        (new(575, 70), new(640, 250)), (new(640, 250), new(705, 70)), // V
    };

    private static readonly Vector2[] dice = { new(300, 160), new(860, 160) };
    private const float StrokeHalf = 24f, DieHalf = 88f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LogoShape(Vector2 p) => MathF.Min(Letters(p), Dice(p));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Letters(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var (a, b) in strokes) d = MathF.Min(d, Segment(p, a, b) - StrokeHalf);
        return d;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dice(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var c in dice) d = MathF.Min(d, RoundBox(p, c, new(DieHalf), 26));
        return d;
    }

    private static Texture2D DrawLogo(bool winter, string name)
    {
        var fill = winter ? new Color(0.92f, 0.96f, 1f) : new Color(1f, 0.79f, 0.22f);
        var edge = winter ? new Color(0.15f, 0.32f, 0.62f) : new Color(0.42f, 0.2f, 0.06f);
        var pip = winter ? new Color(0.75f, 0.1f, 0.12f) : new Color(0.13f, 0.13f, 0.15f);
        var dieFace = new Color(0.98f, 0.97f, 0.94f);
        // five on the first die, six on the second
        Vector2[][] pips =
        {
            new Vector2[] { new(-44, -44), new(44, -44), new(0, 0), new(-44, 44), new(44, 44) },
            new Vector2[] { new(-44, -48), new(44, -48), new(-44, 0), new(44, 0), new(-44, 48), new(44, 48) },
        };
        return Paint(LogoW, LogoH, name, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            var c = Color.Clear;
            var letters = Letters(p);
            var shape = MathF.Min(letters, Dice(p));
            // nothing reaches this far from the letters: not the shadow, the snow or the hat's bobble
            if (shape > 80) return c;
            c = Over(c, new Color(0, 0, 0, 0.35f), Cover(LogoShape(p - new Vector2(8, 10)) - 6)); // drop shadow
            c = Over(c, edge, Cover(shape - 9));
            c = Over(c, Color.Lerp(fill, edge, Math.Clamp((y - 80) / 400f, 0f, 1f)), Cover(letters));
            for (var i = 0; i < dice.Length; i++)
            {
                var inDie = Cover(RoundBox(p, dice[i], new(DieHalf), 26));
                if (inDie <= 0) continue;
                c = Over(c, dieFace, inDie);
                foreach (var q in pips[i]) c = Over(c, pip, Cover(Circle(p, dice[i] + q, 14)) * inDie);
            }
            if (winter)
            {
                // snow caps: the shape swept up a little, less the shape lowered by a few pixels
                var thick = 12 + 5 * MathF.Sin(x * 0.09f) + 3 * MathF.Sin(x * 0.23f + 1);
                var swept = MathF.Min(MathF.Min(shape, LogoShape(p + new Vector2(0, thick / 3))),
                    MathF.Min(LogoShape(p + new Vector2(0, 2 * thick / 3)), LogoShape(p + new Vector2(0, thick))));
                var cap = Cover(swept - 4) * (1 - Cover(LogoShape(p - new Vector2(0, 7)) + 2));
                c = Over(c, new Color(0.55f, 0.7f, 0.9f), cap); // a blue rim under the snow
                c = Over(c, Color.White, Cover(swept - 2) * (1 - Cover(LogoShape(p - new Vector2(0, 9)) + 3)));
                // a red hat with a white brim and bobble on the first die
                var brimY = dice[0].Y - DieHalf + 6;
                var tip = dice[0] + new Vector2(DieHalf * 0.75f, -DieHalf - 48);
                var hat = Triangle(p, new(dice[0].X - DieHalf - 6, brimY), new(dice[0].X + DieHalf * 0.55f, brimY), tip);
                c = Over(c, new Color(0.82f, 0.1f, 0.12f), Cover(hat));
                c = Over(c, Color.White, Cover(RoundBox(p, new(dice[0].X - DieHalf * 0.22f, brimY), new(DieHalf * 0.9f, 13), 13)));
                c = Over(c, Color.White, Cover(Circle(p, tip, 17)));
            }
            return c;
        });
    }

    private static Texture2D DrawFigure(Color body, int index, string name)
    {
        const int w = 220, h = 280;
        var dark = new Color(body.R * 0.55f, body.G * 0.55f, body.B * 0.55f);
        var ink = new Color(0.1f, 0.1f, 0.12f);
        var centre = new Vector2(110, 104);
        return Paint(w, h, name, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var p = new Vector2(x, y);
            var c = Color.Clear;
            // legs and arms, then the die body with a face
            var legs = MathF.Min(Segment(p, new(82, 180), new(74, 252)), Segment(p, new(138, 180), new(146, 252))) - 9;
            var feet = MathF.Min(RoundBox(p, new(64, 256), new(22, 9), 9), RoundBox(p, new(156, 256), new(22, 9), 9));
            var wave = index switch { 0 => -1f, 1 => 0f, _ => 1f };
            var arms = MathF.Min(Segment(p, new(30, 118), new(8, 150 + 40 * wave)), Segment(p, new(190, 118), new(212, 150 - 40 * wave))) - 8;
            c = Over(c, ink, Cover(MathF.Min(MathF.Min(legs, feet), arms)));
            c = Over(c, dark, Cover(RoundBox(p, centre, new(90, 90), 28)));
            c = Over(c, body, Cover(RoundBox(p, centre - new Vector2(3, 4), new(84, 84), 24)));
            // a highlight on the top left
            c = Over(c, new Color(1, 1, 1, 0.25f), Cover(RoundBox(p, centre - new Vector2(30, 46), new(40, 14), 14)));
            // eyes with pupils looking at the middle of the screen, and a smile
            var look = new Vector2(index == 0 ? 4 : index == 2 ? -4 : 0, 2);
            foreach (var ex in new[] { 80f, 140f })
            {
                c = Over(c, Color.White, Cover(Circle(p, new(ex, 92), 17)));
                c = Over(c, ink, Cover(Circle(p, new Vector2(ex, 94) + look, 8)));
            }
            var smile = MathF.Abs(Circle(p, new(110, 118), 30)) - 5;
            c = Over(c, ink, Cover(MathF.Max(smile, 128 - y)));
            // a pip on the forehead, so it reads as a die
            c = Over(c, Color.White, Cover(Circle(p, new(110, 50), 10)));
            return c;
        });
    }

    private static Texture2D DrawFlake()
    {
        const int n = 32;
        return Paint(n, n, "Title/Flake", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            var d = Vector2.Distance(new(x, y), new(n / 2f));
            return new Color(1, 1, 1, MathF.Pow(Math.Clamp(1 - d / (n / 2f), 0f, 1f), 0.8f));
        });
    }
}
