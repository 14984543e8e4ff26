/*
 * Times the PNG decode and the rescale of one icon at three source sizes, keeping the fastest of
 * seven passes so that a disturbed pass does not count.
 */
using System.Diagnostics;
using Kolvo.Engine;
using QEV.Tools.MoreGames;

namespace Kolvo.Bench;

/// <summary>One downloaded icon of the more-games screen: decoding its PNG and rescaling it to 256 by 256.</summary>
public static class MoreGamesBench
{
    public static void Run()
    {
        Log.Quiet = true;
        foreach (var size in new[] { 192, 512, 1024 })
        {
            var png = MoreGamesGallery.Icon(1, size);
            // Runs both steps once untimed, so JIT compilation stays out of the figures.
            GamesLoader.BytesToTexture(png, MoreGames.IconSize); // warm up
            double decode = double.MaxValue, total = double.MaxValue;
            for (var i = 0; i < 7; i++)
            {
                var watch = Stopwatch.StartNew();
                var source = ImageConversion.Decode(png, GamesLoader.IconLimits)!;
                decode = Math.Min(decode, watch.Elapsed.TotalMilliseconds);
                GamesLoader.Rescale(source, MoreGames.IconSize);
                // The watch is still running from before the decode, so this is decode plus
                // rescale; the printed rescale time is the difference of the two minima.
                total = Math.Min(total, watch.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"moregames icon {size}x{size} ({png.Length / 1024.0:F0} KB): decode {decode,6:F2} ms, " +
                              $"rescale to 256x256 {total - decode,6:F2} ms, both {total,6:F2} ms (best of 7)");
        }
    }
}
