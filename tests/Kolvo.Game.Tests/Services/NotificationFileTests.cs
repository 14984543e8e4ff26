/*
 * Checks the binary file that holds the saved notifications, and the delay text, delivery time and
 * code-point replacement of the notification templates. xUnit builds a new instance for each test
 * case, so each gets its own temporary folder, serializer and log capture, which Dispose removes.
 * The format tests work both ways round one hand-written record: Serialize must produce those
 * bytes and Deserialize must turn them back into the same values. Damaged variants must read as
 * null with an error in the captured log. The template tests at the end touch no file.
 */
using Kolvo.Engine;
using QEV.Services.Internal;

namespace Kolvo.Game.Tests;

/// <summary>"notifications.bin" byte for byte, damaged files, and the templates' delivery times and delay texts.</summary>
public sealed class NotificationFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kolvo-notify-").FullName;
    private readonly Serializer serializer;
    private readonly ScriptedNotifyPlatform platform = new();
    private readonly Log.Capture log;

    public NotificationFileTests()
    {
        Log.Quiet = true;
        log = Log.StartCapture();
        serializer = new Serializer(Path.Combine(folder, "notifications.bin"));
    }

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// In order: a zero byte, the record count as a four-byte little-endian integer, then the
    /// record. Its 01 says that an id follows (7), 0141 is a length-prefixed "A", four zero bytes
    /// cover the empty body, subtitle and group and the absent badge, and the last eight bytes are
    /// the ticks of the delivery time. That makes 1 + 4 + 5 + 2 + 4 + 8 = 24 bytes.
    /// </summary>
    private static readonly byte[] OneRecord = Hex("00 01000000 01 07000000 0141 00 00 00 00 00C07CC2D7C4E208");

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    private byte[] Written => File.ReadAllBytes(serializer.filename);

    [Fact]
    public void One_record_and_the_empty_list_are_written_byte_for_byte()
    {
        // The texts left null must be written as empty ones. The ticks go out as the local clock
        // shows them; a conversion to UTC would make the expected bytes depend on the machine's
        // time zone.
        serializer.Serialize(new List<INotification> { new ScriptedNotification { Id = 7, Title = "A", DeliveryTime = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Local) } });
        Assert.Equal(OneRecord, Written);
        Assert.Equal(24, Written.Length);
        serializer.Serialize(new List<INotification>());
        Assert.Equal(new byte[5], Written);
    }

    [Fact]
    public void The_record_reads_back_with_empty_texts_no_badge_and_its_time_as_local()
    {
        File.WriteAllBytes(serializer.filename, OneRecord);
        var n = Assert.Single(serializer.Deserialize(platform)!);
        Assert.Equal((7, "A", "", "", "", (int?)null), (n.Id, n.Title, n.Body, n.Subtitle, n.Group, n.BadgeNumber));
        Assert.Equal(new DateTime(2030, 1, 1), n.DeliveryTime);
        Assert.Equal(DateTimeKind.Local, n.DeliveryTime!.Value.Kind);
        Assert.True(File.Exists(serializer.filename), "reading keeps the file");
    }

    [Fact]
    public void A_record_without_an_id_with_long_and_non_ascii_texts_and_a_badge_round_trips()
    {
        var body = new string('b', 200);
        var time = new DateTime(2030, 1, 1, 12, 30, 0, DateTimeKind.Local);
        serializer.Serialize(new List<INotification> { new ScriptedNotification { Title = "é", Body = body, Group = "Default", BadgeNumber = 3, DeliveryTime = time } });
        var bytes = Written;
        // The missing id takes a single 00. The title is two UTF-8 bytes, hence the 02, and the
        // body's length of 200 needs two bytes in groups of seven bits: 200 = 72 + 1 × 128, so 72
        // with the continuation bit set gives C8, followed by 01.
        Assert.Equal(Hex("00 01000000 00 02C3A9 C801"), bytes[..11]);
        Assert.Equal(Hex("00D493884 0C5E208".Replace(" ", "")), bytes[^8..]);
        var n = Assert.Single(serializer.Deserialize(platform)!);
        Assert.Equal(((int?)null, "é", body, "", "Default", (int?)3, (DateTime?)time), (n.Id, n.Title, n.Body, n.Subtitle, n.Group, n.BadgeNumber, n.DeliveryTime));
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        // The array is shared by the tests of the class, so a copy is changed. Index 5 is the byte
        // that says whether an id follows, right after the leading byte and the four-byte count.
        var bytes = (byte[])OneRecord.Clone();
        bytes[5] = 0x02;
        File.WriteAllBytes(serializer.filename, bytes);
        Assert.Equal(7, Assert.Single(serializer.Deserialize(platform)!).Id);
    }

    [Fact]
    public void No_file_reads_as_none_without_an_error()
    {
        // A damaged file gives null as well; only the absence of an error line tells the two cases
        // apart.
        Assert.Null(serializer.Deserialize(platform));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    // Each damage is logged and read as no file, never as a part of a list or an exception.
    [Theory]
    [InlineData("")]                                          // empty
    [InlineData("00 0100")]                                   // count cut short
    [InlineData("00 FFFFFFFF")]                               // negative count
    [InlineData("00 FFFFFF7F 00")]                            // a count far beyond the bytes left
    [InlineData("00 02000000 01 07000000 0141 00 00 00 00 00C07CC2D7C4E208")] // a second record missing
    [InlineData("00 01000000 01 07000000 7F41 00 00 00 00 00C07CC2D7C4E208")] // a text longer than the file
    [InlineData("00 01000000 01 07000000 FFFFFFFF0F 00 00 00 00")]            // a text length out of range
    [InlineData("00 01000000 01 07000000 0141 00 00 00 00 FFFFFFFFFFFFFF7F")] // ticks past the last date
    [InlineData("00 01000000 01 07000000 0141 00 00 00 00 0000000000000080")] // negative ticks
    [InlineData("00 01000000 01 07000000 01FF 00 00 00 00 00C07CC2D7C4E208")] // a text that is not UTF-8
    [InlineData("00 01000000 01 07000000 0141 00 00 00 00 00C07C")]           // ticks cut short
    public void A_damaged_file_is_logged_and_read_as_none(string hex)
    {
        File.WriteAllBytes(serializer.filename, Hex(hex));
        Assert.Null(serializer.Deserialize(platform));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("notifications.bin is damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_cannot_finish_keeps_the_last_list()
    {
        File.WriteAllBytes(serializer.filename, OneRecord);
        // the temporary file's place is taken by a folder, so the new list cannot be written
        Directory.CreateDirectory(serializer.filename + ".tmp");
        serializer.Serialize(new List<INotification>());
        // The failure stays inside Serialize: nothing is thrown, and the old bytes are still there
        // for the next read.
        Assert.Equal(OneRecord, Written);
        Assert.True(log.Contains(LogLevel.Error, "Could not save notifications.bin"));
    }

    /// <summary>
    /// The pieces are the days, a joining word, the hours, the minutes and the seconds. A zero day
    /// or hour count leaves an empty piece but keeps its separator, hence the leading and double
    /// spaces: 1 day, 0 hours, 5 minutes joins "after 1 day", "and", "", "05 minutes" and "00
    /// seconds".
    /// </summary>
    [Theory]
    [InlineData(NotificationData.DeliveryType.TimeSpan, 1, 0, 5, 0, "after 1 day and  05 minutes 00 seconds")]
    [InlineData(NotificationData.DeliveryType.TimeSpan, 0, 1, 1, 1, " after 1 hour 01 minute 01 second")]
    [InlineData(NotificationData.DeliveryType.TimeSpan, 3, 2, 10, 59, "after 3 days and 2 hours 10 minutes 59 seconds")]
    [InlineData(NotificationData.DeliveryType.SpecificTime, 0, 9, 30, 0, " in 9 hours 30 minutes 00 seconds")]
    [InlineData(NotificationData.DeliveryType.SpecificTime, 2, 0, 0, 0, "after 2 days in  00 minutes 00 seconds")]
    public void The_delay_text_joins_five_pieces_with_single_spaces(NotificationData.DeliveryType type, int days, int hours, int minutes, int seconds, string expected)
    {
        var template = new NotificationData(NotificationData.TriggerType.Manual, 1, "t", "T", "B", type, days, hours, minutes, seconds);
        Assert.Equal(expected, template.GetDeliveryString());
    }

    /// <summary>
    /// TimeSpan adds all four numbers to now: 12:00:00 on the 10th plus 1 day and 2:03:04 is
    /// 14:03:04 on the 11th. SpecificTime adds only the days and takes the rest as a time of day.
    /// The value cast from 1 ignores the numbers and yields now.
    /// </summary>
    [Theory]
    [InlineData(NotificationData.DeliveryType.TimeSpan, 1, 2, 3, 4, "2030-06-11 14:03:04")]
    [InlineData(NotificationData.DeliveryType.SpecificTime, 0, 8, 15, 0, "2030-06-10 08:15:00")] // already past: due at once
    [InlineData(NotificationData.DeliveryType.SpecificTime, 1, 8, 15, 0, "2030-06-11 08:15:00")]
    [InlineData((NotificationData.DeliveryType)1, 5, 5, 5, 5, "2030-06-10 12:00:00")]
    public void The_delivery_time_counts_from_now(NotificationData.DeliveryType type, int days, int hours, int minutes, int seconds, string expected)
    {
        var now = new DateTime(2030, 6, 10, 12, 0, 0, DateTimeKind.Local);
        var template = new NotificationData(NotificationData.TriggerType.Manual, 1, "t", "T", "B", type, days, hours, minutes, seconds);
        // The parsed time has no kind, but DateTime equality compares ticks alone, so it can equal
        // a local time.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), template.GetDeliveryTime(now));
        Assert.True(type != NotificationData.DeliveryType.SpecificTime || days > 0 || template.GetDeliveryTime(now) < now);
    }

    /// <summary>
    /// In the second case the digits of U+41 end at the next U, which is no hex digit, so codes may
    /// follow each other without a gap.
    /// </summary>
    [Theory]
    [InlineData("U+1F600 win", "\U0001F600 win")]
    [InlineData("aU+41U+42", "aAB")]
    [InlineData("U+110000", "U+110000")] // beyond Unicode: left as written
    [InlineData("U+D800", "U+D800")]     // a lone surrogate is no character
    public void Code_points_in_a_text_become_their_characters(string text, string expected) =>
        Assert.Equal(expected, NotificationData.EncodeEmoji(text));
}
