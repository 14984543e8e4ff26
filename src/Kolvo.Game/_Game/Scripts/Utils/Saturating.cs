/// <summary>Arithmetic of stored counters: at the ends of their 32-bit type they stop instead of wrapping round.</summary>
public static class Saturating
{
    public static int Add(int value, int amount) => (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
