/*
 * Forwards static calls to the current engine's RandomSource, looked up on each access, so
 * InitState restarts the same sequence that the other members draw from.
 */
using System.Numerics;

namespace Kolvo.Engine;

/// <summary>The running engine's random source, for game code.</summary>
public static class GameRandom
{
    private static RandomSource Source => Engine.Require().Random;

    public static void InitState(int seed) => Source.Seed(seed);
    public static float Value => Source.Value;
    public static float Range(float min, float max) => Source.Range(min, max);
    public static int Range(int min, int max) => Source.Range(min, max);
    public static Vector2 InsideUnitCircle => Source.InsideUnitCircle;
}
