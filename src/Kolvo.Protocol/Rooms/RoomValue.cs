using System.Globalization;

namespace Kolvo.Protocol.Rooms;

/// <summary>What a <see cref="RoomValue"/> holds.</summary>
public enum RoomValueKind
{
    None = 0,
    Int = 1,
    Bool = 2,
    Text = 3,
    IntArray = 4,
    BoolArray = 5,
}

/// <summary>
/// A property value or call argument with its type on the wire, so an int stays an int (a bare MessagePack integer
/// would come back as the smallest type that holds it) and none stays distinct from an empty text.
/// </summary>
public sealed class RoomValue
{
    public RoomValueKind Kind { get; set; }
    public int Int { get; set; }
    public bool Bool { get; set; }
    public string? Text { get; set; }
    public int[]? Ints { get; set; }
    public bool[]? Bools { get; set; }

    public static readonly RoomValue None = new();

    /// <summary>Null for a type the room service does not carry.</summary>
    public static RoomValue? From(object? value) => value switch
    {
        null => new RoomValue(),
        int i => new RoomValue { Kind = RoomValueKind.Int, Int = i },
        bool b => new RoomValue { Kind = RoomValueKind.Bool, Bool = b },
        string s => new RoomValue { Kind = RoomValueKind.Text, Text = s },
        int[] a => new RoomValue { Kind = RoomValueKind.IntArray, Ints = (int[])a.Clone() },
        bool[] a => new RoomValue { Kind = RoomValueKind.BoolArray, Bools = (bool[])a.Clone() },
        _ => null,
    };

    public object? ToObject() => Kind switch
    {
        RoomValueKind.Int => Int,
        RoomValueKind.Bool => Bool,
        RoomValueKind.Text => Text ?? "",
        RoomValueKind.IntArray => Ints ?? [],
        RoomValueKind.BoolArray => Bools ?? [],
        _ => null,
    };

    /// <summary>Same kind and same value: an int 1 never equals a true or a "1".</summary>
    public bool SameAs(RoomValue? other)
    {
        if (other is null || other.Kind != Kind) return false;
        return Kind switch
        {
            RoomValueKind.None => true,
            RoomValueKind.Int => Int == other.Int,
            RoomValueKind.Bool => Bool == other.Bool,
            RoomValueKind.Text => string.Equals(Text ?? "", other.Text ?? "", StringComparison.Ordinal),
            RoomValueKind.IntArray => (Ints ?? []).AsSpan().SequenceEqual(other.Ints ?? []),
            RoomValueKind.BoolArray => (Bools ?? []).AsSpan().SequenceEqual(other.Bools ?? []),
            _ => false,
        };
    }

    public override string ToString() => Kind switch
    {
        RoomValueKind.None => "null",
        RoomValueKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        RoomValueKind.Bool => Bool ? "True" : "False",
        RoomValueKind.Text => Text ?? "",
        RoomValueKind.IntArray => "[" + string.Join(",", Ints ?? []) + "]",
        RoomValueKind.BoolArray => "[" + string.Join(",", (Bools ?? []).Select(b => b ? "True" : "False")) + "]",
        _ => "?",
    };
}
