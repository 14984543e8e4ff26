/*
 * Builds the avatar and league entries from two small tables and paints their pictures pixel by
 * pixel. First use of Avatars or Leagues runs the matching Lazy, which draws each picture through
 * Draw with the Disc, Box and Over helpers and keeps the result. RegisterResources then publishes
 * those same sprites under the names from AvatarResource and LeagueResource.
 */
using Kolvo.Engine;

/// <summary>
/// The authored avatar and league catalogues with pictures drawn in code, made once and shared by every set-up.
/// Seats 0 to 3 default to avatars 0, 5, 11 and 12: two people and two robots.
/// </summary>
public static class KolvoCatalogues
{
    /// <summary>
    /// Side length in pixels; the shape helpers also use it to make edges about one pixel soft.
    /// </summary>
    public const int PictureSize = 64;

    /// <summary>
    /// The position in this table becomes the avatar id and part of the resource name, so inserting
    /// or reordering rows changes which person an id means. Robots take ids 11 to 14.
    /// </summary>
    private static readonly (AvatarType Type, string Name, uint Colour)[] avatarTable =
    {
        (AvatarType.Male, "Alex", 0x3B7DD8), (AvatarType.Female, "Maria", 0xD8436B), (AvatarType.Male, "Ivan", 0x3BA55C),
        (AvatarType.Female, "Sofia", 0x9B59B6), (AvatarType.Male, "Peter", 0xE67E22), (AvatarType.Female, "Elena", 0x1ABC9C),
        (AvatarType.Male, "Marco", 0x34495E), (AvatarType.Female, "Lena", 0xF1C40F), (AvatarType.Male, "Tom", 0xC0392B),
        (AvatarType.Female, "Nina", 0x16A085), (AvatarType.Male, "Oskar", 0x7F8C8D),
        (AvatarType.Robot, "Robo", 0x95A5A6), (AvatarType.Robot, "Gizmo", 0x5DADE2), (AvatarType.Robot, "Bolt", 0xF39C12),
        (AvatarType.Robot, "Chip", 0x8E44AD),
    };

    /// <summary>
    /// The position is the league id and also sets the number of dots on the shield, so the order
    /// runs from lowest to highest.
    /// </summary>
    private static readonly (string Term, uint Colour)[] leagueTable =
    {
        ("League_Wooden", 0x8B5A2B), ("League_Stone", 0x8E9AA0), ("League_Bronze", 0xCD7F32),
        ("League_Silver", 0xC0C7CE), ("League_Gold", 0xFFC83D),
    };

    /// <summary>
    /// Drawing waits until first use and runs once, even if several threads ask together.
    /// </summary>
    private static readonly Lazy<AvatarItem[]> avatars = new(() =>
        avatarTable.Select((a, i) => new AvatarItem
        {
            type = a.Type, id = i, defName = a.Name,
            sprite = Sprite.Create(a.Type == AvatarType.Robot ? DrawRobot(a.Colour, AvatarResource(i)) : DrawPerson(a.Colour, a.Type == AvatarType.Female, AvatarResource(i))),
        }).ToArray());

    private static readonly Lazy<LeagueItem[]> leagues = new(() =>
        leagueTable.Select((l, i) => new LeagueItem { id = i, nameLocTerm = l.Term, sprite = Sprite.Create(DrawShield(l.Colour, i, LeagueResource(i))) }).ToArray());

    /// <summary>The shared entries; callers must not change them.</summary>
    public static AvatarItem[] Avatars => avatars.Value;
    /// <summary>
    /// The same array and entries go to each caller, so a change made by one would show up for all.
    /// </summary>
    public static LeagueItem[] Leagues => leagues.Value;

    /// <summary>
    /// Serves as both texture name and registration key, which keeps the two in step.
    /// </summary>
    public static string AvatarResource(int id) => "Avatars/avatar_" + id;
    public static string LeagueResource(int id) => "Leagues/league_" + id;

    /// <summary>Makes the pictures loadable by resource name in the running engine; once per engine.</summary>
    public static void RegisterResources()
    {
        // The first avatar stands for the whole set: if it is registered, the rest is taken as
        // done.
        if (Resources.Has(AvatarResource(0))) return;
        foreach (var a in Avatars) Resources.Register(AvatarResource(a.id), a.sprite!);
        foreach (var l in Leagues) Resources.Register(LeagueResource(l.id), l.sprite!);
        // The player strip shows a seat that left as this robot.
        Resources.Register("avatar-robot-1", Avatars.First(a => a.type == AvatarType.Robot).sprite!);
    }

    // ---- drawing: small anti-aliased shapes on a transparent square ----

    private static Color Rgb(uint rgb, float shade = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f * shade, ((rgb >> 8) & 0xFF) / 255f * shade, (rgb & 0xFF) / 255f * shade);

    /// <summary>
    /// Calls the shade function at each pixel centre with coordinates from 0 to 1. The bottom row,
    /// y = 0, is passed as 1 - 0.5 / 64, about 0.99.
    /// </summary>
    private static Texture2D Draw(string name, Func<float, float, Color> shade)
    {
        var t = new Texture2D(PictureSize, PictureSize) { Name = name };
        for (int y = 0; y < PictureSize; y++)
            for (int x = 0; x < PictureSize; x++)
                // y grows upwards in textures; the shapes are described with y from the top.
                t.SetPixel(x, y, shade((x + 0.5f) / PictureSize, 1f - (y + 0.5f) / PictureSize));
        t.Apply();
        return t;
    }

    /// <summary>
    /// Gives coverage from 0 to 1 by the distance inside the edge in pixels: half a pixel inside
    /// gives 0.5, one pixel or more gives 1, outside gives 0.
    /// </summary>
    private static float Disc(float x, float y, float cx, float cy, float r) =>
        Math.Clamp((r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy))) * PictureSize, 0f, 1f);

    /// <summary>
    /// Works like Disc, but the nearest of the four sides decides the coverage.
    /// </summary>
    private static float Box(float x, float y, float x0, float y0, float x1, float y1) =>
        Math.Clamp(Math.Min(Math.Min(x - x0, x1 - x), Math.Min(y - y0, y1 - y)) * PictureSize, 0f, 1f);

    /// <summary>
    /// Over a fully transparent pixel the blend starts from the new colour with zero alpha, so soft
    /// edges do not pick up a dark fringe. Alpha does not drop below what was already there.
    /// </summary>
    private static Color Over(Color below, Color above, float coverage) =>
        coverage <= 0f ? below : Color.Lerp(below.A <= 0f ? above.WithAlpha(0f) : below, above, coverage) with { A = Math.Max(below.A, coverage * above.A) };

    /// <summary>
    /// Layers go from back to front, so the order of the lines matters: long hair must come before
    /// the face, or it would hide it.
    /// </summary>
    private static Texture2D DrawPerson(uint colour, bool female, string name)
    {
        var back = Rgb(colour);
        var skin = new Color(0.98f, 0.84f, 0.70f);
        var hair = Rgb(colour, 0.45f);
        return Draw(name, (x, y) =>
        {
            var c = Over(Color.Clear, back, Disc(x, y, 0.5f, 0.5f, 0.48f));
            // The shoulders are a disc centred below the picture; multiplying by the background
            // disc cuts them off at the round border.
            c = Over(c, Rgb(colour, 0.7f), Disc(x, y, 0.5f, 1.05f, 0.38f) * Disc(x, y, 0.5f, 0.5f, 0.48f));
            if (female) c = Over(c, hair, Box(x, y, 0.26f, 0.30f, 0.74f, 0.70f));
            c = Over(c, skin, Disc(x, y, 0.5f, 0.42f, 0.2f));
            // Multiplying by the box keeps only the part of the hair disc above 0.34, which leaves
            // a cap over the forehead.
            c = Over(c, hair, Disc(x, y, 0.5f, 0.32f, 0.2f) * Box(x, y, 0f, 0f, 1f, 0.34f));
            c = Over(c, Color.Black, Disc(x, y, 0.43f, 0.44f, 0.025f) + Disc(x, y, 0.57f, 0.44f, 0.025f));
            return c;
        });
    }

    private static Texture2D DrawRobot(uint colour, string name)
    {
        var back = Rgb(colour, 0.6f);
        var metal = Rgb(colour);
        var eye = new Color(1f, 0.25f, 0.2f);
        return Draw(name, (x, y) =>
        {
            var c = Over(Color.Clear, back, Disc(x, y, 0.5f, 0.5f, 0.48f));
            c = Over(c, metal, Box(x, y, 0.27f, 0.28f, 0.73f, 0.68f));
            c = Over(c, metal, Box(x, y, 0.485f, 0.14f, 0.515f, 0.28f) + Disc(x, y, 0.5f, 0.13f, 0.045f));
            c = Over(c, eye, Disc(x, y, 0.4f, 0.43f, 0.06f) + Disc(x, y, 0.6f, 0.43f, 0.06f));
            c = Over(c, Rgb(colour, 0.35f), Box(x, y, 0.36f, 0.56f, 0.64f, 0.60f));
            return c;
        });
    }

    /// <summary>
    /// Dots are 0.1 apart and centred: league 0 has one at 0.5, league 2 has three at 0.4, 0.5 and
    /// 0.6.
    /// </summary>
    private static Texture2D DrawShield(uint colour, int league, string name)
    {
        var face = Rgb(colour);
        var rim = Rgb(colour, 0.6f);
        return Draw(name, (x, y) =>
        {
            // A shield: a box on top, narrowing to a point at the bottom.
            float half = y < 0.55f ? 0.36f : 0.36f * (1f - (y - 0.55f) / 0.4f);
            // The half width shrinks from 0.36 at y = 0.55 to 0 at y = 0.95 and is negative below
            // that, which the clamp turns into no coverage.
            float cover = Math.Clamp((half - Math.Abs(x - 0.5f)) * PictureSize, 0f, 1f) * Math.Clamp((y - 0.08f) * PictureSize, 0f, 1f);
            // The same shape, 0.05 smaller at the sides and top, so the darker rim stays visible
            // around the face.
            float inner = Math.Clamp((half - 0.05f - Math.Abs(x - 0.5f)) * PictureSize, 0f, 1f) * Math.Clamp((y - 0.13f) * PictureSize, 0f, 1f);
            var c = Over(Color.Clear, rim, cover);
            c = Over(c, face, inner);
            // one star-like dot per league step
            for (int i = 0; i <= league; i++)
                c = Over(c, rim, Disc(x, y, 0.5f + (i - league / 2f) * 0.1f, 0.4f, 0.035f));
            return c;
        });
    }
}
