namespace Kolvo.Bench;

/// <summary>Several runs of one figure, reported as min/median/max (a busy machine moves single runs a lot).</summary>
internal readonly record struct Spread(double Min, double Median, double Max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? new Spread(double.NaN, double.NaN, double.NaN) : new Spread(s[0], s[s.Length / 2], s[^1]);
    }

    public string Format(string number = "F1") => $"{Min.ToString(number)}/{Median.ToString(number)}/{Max.ToString(number)}";

    /// <summary>Median of this over median of <paramref name="before"/>.</summary>
    public double RatioTo(Spread before) => Median / before.Median;
}
