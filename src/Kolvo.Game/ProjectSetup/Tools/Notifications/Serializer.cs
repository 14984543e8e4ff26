using System.Text;
using Kolvo.Engine;

namespace QEV.Services.Internal;

/// <summary>
/// Keeps the pending notifications in a small binary file: a version byte, a count, then one little-endian record
/// each. A file that does not read whole is logged and taken as no file; writes replace the file only once the new
/// one is complete, so an interrupted write leaves the last list.
/// </summary>
public sealed class Serializer
{
    public const byte Version = 0;

    // hasId, four empty texts, hasBadge, ticks
    private const int MinRecordBytes = 1 + 4 + 1 + 8;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public readonly string filename;

    public Serializer(string filename) => this.filename = filename;

    public void Serialize(List<INotification> notifications)
    {
        var timed = notifications.Where(n => n.DeliveryTime is not null).ToList();
        if (timed.Count < notifications.Count) Log.Warning($"[Notification] {notifications.Count - timed.Count} notifications without a time are not saved");
        var temp = filename + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filename))!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new BinaryWriter(file, Utf8))
            {
                w.Write(Version);
                w.Write(timed.Count);
                foreach (var n in timed)
                {
                    w.Write(n.Id is not null);
                    if (n.Id is { } id) w.Write(id);
                    w.Write(n.Title ?? "");
                    w.Write(n.Body ?? "");
                    w.Write(n.Subtitle ?? "");
                    w.Write(n.Group ?? "");
                    w.Write(n.BadgeNumber is not null);
                    if (n.BadgeNumber is { } badge) w.Write(badge);
                    w.Write(n.DeliveryTime!.Value.Ticks);
                }
                w.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, filename, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Notification] Could not save {Path.GetFileName(filename)}: {ex.Message}");
            try { File.Delete(temp); } catch (Exception) { /* the next save replaces it */ }
        }
    }

    /// <summary>The saved notifications, made by the back end; none when there is no file or it does not read.</summary>
    public List<INotification>? Deserialize(INotifyPlatform platform)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(filename)) return null;
            bytes = File.ReadAllBytes(filename);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Notification] Could not read {Path.GetFileName(filename)}: {ex.Message}");
            return null;
        }
        try { return Read(bytes, platform); }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or FormatException or DecoderFallbackException or ArgumentOutOfRangeException)
        {
            Log.Error($"[Notification] {Path.GetFileName(filename)} is damaged and is read as none: {ex.Message}");
            return null;
        }
    }

    private static List<INotification> Read(byte[] bytes, INotifyPlatform platform)
    {
        using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Utf8);
        r.ReadByte(); // version: only 0 exists
        var count = r.ReadInt32();
        var left = bytes.Length - 5;
        if (count < 0 || count > left / MinRecordBytes) throw new InvalidDataException($"{count} records cannot fit in {left} bytes");
        var list = new List<INotification>(count);
        for (var i = 0; i < count; i++)
        {
            var n = platform.CreateNotification() ?? throw new InvalidDataException("the back end made no notification");
            if (r.ReadByte() != 0) n.Id = r.ReadInt32();
            n.Title = ReadText(r);
            n.Body = ReadText(r);
            n.Subtitle = ReadText(r);
            n.Group = ReadText(r);
            if (r.ReadByte() != 0) n.BadgeNumber = r.ReadInt32();
            var ticks = r.ReadInt64();
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException($"the time {ticks} is out of range");
            n.DeliveryTime = new DateTime(ticks, DateTimeKind.Local);
            list.Add(n);
        }
        return list;
    }

    // A length past the end is caught before any text is allocated for it.
    private static string ReadText(BinaryReader r)
    {
        var length = r.Read7BitEncodedInt();
        if (length < 0 || length > r.BaseStream.Length - r.BaseStream.Position)
            throw new InvalidDataException($"a text of {length} bytes runs past the end");
        return Utf8.GetString(r.ReadBytes(length));
    }
}
