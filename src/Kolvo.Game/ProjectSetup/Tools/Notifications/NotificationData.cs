using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace QEV.Services.Internal;

/// <summary>An authored notification template: what it says and when it is due, counted from the moment it is sent.</summary>
public sealed partial class NotificationData
{
    public enum TriggerType
    {
        /// <summary>Sent only on request.</summary>
        Manual = 0,
        /// <summary>Sent every time the game comes to the foreground.</summary>
        Automatic = 1,
    }

    public enum DeliveryType
    {
        TimeSpan = 0,
        SpecificTime = 2,
    }

    public string Name = "Notification";
    public string ChannelID = NotificationChannel.DEFAULT_ID;
    public int Id;
    public string nameID = "";
    public TriggerType Type;
    public string Title = "";
    public string Body = "";
    public string Subtitle = "";
    public string SmallIcon = "icon_small";
    public string LargeIcon = "icon_large";
    public bool Reschedule;
    public DeliveryType deliveryType;
    public int Days, Hours, Minutes, Seconds;

    public NotificationData(int id) => Id = id;

    public NotificationData(TriggerType type, int id, string nameID, string title, string body, DeliveryType deliveryType,
        int days, int hours, int minutes, int seconds)
    {
        Type = type;
        Id = id;
        this.nameID = nameID;
        Title = title;
        Body = body;
        this.deliveryType = deliveryType;
        Days = days;
        Hours = hours;
        Minutes = minutes;
        Seconds = seconds;
    }

    public DateTime GetDeliveryTime() => GetDeliveryTime(DateTime.Now);

    /// <summary>When the notification is due if sent at <paramref name="now"/> (local time).</summary>
    public DateTime GetDeliveryTime(DateTime now)
    {
        switch (deliveryType)
        {
            case DeliveryType.TimeSpan:
                return now.AddDays(Days).AddHours(Hours).AddMinutes(Minutes).AddSeconds(Seconds);
            case DeliveryType.SpecificTime:
                var day = Days > 0 ? now.AddDays(Days) : now;
                // today's time of day may already have passed: the notification is then due at once
                return new DateTime(day.Year, day.Month, day.Day, Hours, Minutes, Seconds, DateTimeKind.Local);
            default:
                return now;
        }
    }

    /// <summary>The delay for log lines, such as "after 1 day and  05 minutes 00 seconds".</summary>
    public string GetDeliveryString()
    {
        var days = Days >= 2 ? $"after {Days} days" : Days == 1 ? $"after {Days} day" : "";
        var link = deliveryType == DeliveryType.TimeSpan ? (Days > 0 ? "and" : "after") : "in";
        var hours = Hours >= 2 ? $"{Hours} hours" : Hours == 1 ? $"{Hours} hour" : "";
        return string.Join(" ", days, link, hours, Unit(Minutes, "minute"), Unit(Seconds, "second"));
    }

    private static string Unit(int value, string word) =>
        value >= 10 ? $"{value} {word}s" : value == 1 ? $"0{value} {word}" : $"0{value} {word}s";

    public bool IsValid() => Id > 0 && !string.IsNullOrEmpty(Title) && Days + Hours + Minutes + Seconds > 0;

    public override string ToString() => $"Notification {nameID} (id={Id}, title={Title}, time={GetDeliveryString()})";

    [GeneratedRegex(@"U\+[0-9A-Fa-f]+")]
    private static partial Regex CodePoint();

    /// <summary>Every "U+" and hexadecimal digits becomes the character of that code point; digits that make no character stay as written.</summary>
    public static string EncodeEmoji(string text) => CodePoint().Replace(text, m =>
    {
        var hex = m.Value.AsSpan(2);
        if (hex.Length > 8 || !int.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code)
            || !Rune.IsValid(code)) return m.Value;
        return char.ConvertFromUtf32(code);
    });
}
