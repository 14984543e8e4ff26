/*
 * Draws the white play arrow pixel by pixel and serves it as a sprite, cached in an Art object
 * held by the running engine's services.
 */
using System.Numerics;
using Kolvo.Platform;
using Kolvo.Engine;

/// <summary>The menu's own pictures drawn by code: the running-game panel's play arrow.</summary>
public static class MenuArt
{
    public static Sprite PlayArrow() => Art.Get.Arrow;

    // drawn once per engine
    private sealed class Art
    {
        public static Art Get => RunningEngine.Services.GetOrCreate(_ => new Art());

        public readonly Sprite Arrow = DrawArrow();

        private static Sprite Make(Texture2D t) => Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f));

        private static Sprite DrawArrow()
        {
            const int n = 64;
            var t = new Texture2D(n, n);
            // The half-height is (54 - x) * 0.62: at column 14 it is 24.8 around the centre 31.5,
            // filling rows 7 to 56, and at column 53 only rows 31 and 32 remain.
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // a triangle pointing right
                    bool inside = x >= 14 && x <= 54 && MathF.Abs(y - 31.5f) <= (54 - x) * 0.62f;
                    t.SetPixel(x, y, inside ? Color.White : Color.Clear);
                }
            t.Apply();
            return Make(t);
        }
    }
}
