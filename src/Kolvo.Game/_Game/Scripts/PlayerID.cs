/// <summary>
/// The identity of a player on the game screen: the actor number in an online match, the seat index in a hot-seat
/// match. A dictionary key and the order of the strip.
/// </summary>
public class PlayerID : IEquatable<PlayerID>, IComparable<PlayerID>, IComparable
{
    public int id;

    public PlayerID(int id) => this.id = id;

    /// <summary>Only an identity of exactly this type is equal: a derived one never is.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is null) return false;
        if (ReferenceEquals(this, obj)) return true;
        return obj.GetType() == typeof(PlayerID) && ((PlayerID)obj).id == id;
    }

    public override int GetHashCode() => id;

    public virtual bool Equals(PlayerID? other) => other is not null && (ReferenceEquals(this, other) || other.id == id);

    public virtual int CompareTo(PlayerID? other)
    {
        if (ReferenceEquals(this, other)) return 0;
        return other is null ? 1 : id.CompareTo(other.id);
    }

    public virtual int CompareTo(object? obj)
    {
        if (obj is null) return 1;
        if (ReferenceEquals(this, obj)) return 0;
        if (obj is PlayerID other) return id.CompareTo(other.id);
        throw new ArgumentException("Object must be of type PlayerID");
    }

    public static bool operator ==(PlayerID? a, PlayerID? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return a.Equals((object)b);
    }

    public static bool operator !=(PlayerID? a, PlayerID? b) => !(a == b);

    // A missing identity comes before any present one; two missing ones are equal.
    private static int Order(PlayerID? a, PlayerID? b) =>
        a is null ? (b is null ? 0 : -1) : a.CompareTo(b);

    public static bool operator <(PlayerID? a, PlayerID? b) => Order(a, b) < 0;

    public static bool operator >(PlayerID? a, PlayerID? b) => Order(a, b) > 0;

    public static bool operator <=(PlayerID? a, PlayerID? b) => Order(a, b) <= 0;

    public static bool operator >=(PlayerID? a, PlayerID? b) => Order(a, b) >= 0;

    public override string ToString() => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
