using System.Globalization;
using Kolvo.Platform.Analytics;

namespace QEV.Services;

/// <summary>One event parameter: a text, an integer or a float, kept boxed with its kind.</summary>
public sealed class AnalyticParam
{
    public const byte TYPE_STRING = 0;
    public const byte TYPE_INT = 1;
    public const byte TYPE_FLOAT = 2;

    public byte type;
    public string name;
    public object value;

    public AnalyticParam(string name, string value)
    {
        type = TYPE_STRING;
        this.name = name;
        this.value = value ?? "";
    }

    public AnalyticParam(string name, int value)
    {
        type = TYPE_INT;
        this.name = name;
        this.value = value;
    }

    public AnalyticParam(string name, float value)
    {
        type = TYPE_FLOAT;
        this.name = name;
        this.value = value;
    }

    /// <summary>The mobile SDK's parameter: a float widened to double, an integer to 64 bits, anything else as text.</summary>
    public AnalyticsParameter ToParameter() => type switch
    {
        TYPE_FLOAT => new AnalyticsParameter(name, (double)(float)value),
        TYPE_INT => new AnalyticsParameter(name, (long)(int)value),
        _ => new AnalyticsParameter(name, ValueText()),
    };

    /// <summary>The value as text; numbers always in the invariant culture, whatever the player's locale.</summary>
    public string ValueText() => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override string ToString() => name + "=" + ValueText();
}

/// <summary>The parameter array in the shapes the three back ends take.</summary>
public static class AnalyticExtensions
{
    /// <summary>Name to boxed value; a repeated name keeps its last value.</summary>
    public static Dictionary<string, object?> ToDictionary(this AnalyticParam[] analyticParams)
    {
        var map = new Dictionary<string, object?>(analyticParams.Length);
        foreach (var p in analyticParams) map[p.name] = p.value;
        return map;
    }

    /// <summary>Name to value text; a repeated name keeps its last value.</summary>
    public static Dictionary<string, string> ToStringDictionary(this AnalyticParam[] analyticParams)
    {
        var map = new Dictionary<string, string>(analyticParams.Length);
        foreach (var p in analyticParams) map[p.name] = p.ValueText();
        return map;
    }

    public static AnalyticsParameter[] ToParameters(this AnalyticParam[] analyticParams)
    {
        var result = new AnalyticsParameter[analyticParams.Length];
        for (var i = 0; i < analyticParams.Length; i++) result[i] = analyticParams[i].ToParameter();
        return result;
    }
}
