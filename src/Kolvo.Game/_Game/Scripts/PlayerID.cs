/// <summary>
/// The identity of a player on the game screen: the actor number in an online match, the seat index in a hot-seat
/// match. A dictionary key and the order of the strip.
/// </summary>
public class PlayerID : IEquatable<PlayerID>, IComparable<PlayerID>, IComparable
{
    public int id;

    public PlayerID(int id) => this.id = id;

    public override bool Equals(object? obj) => obj is PlayerID other && Equals(other);

    public override int GetHashCode() => id;

    public virtual bool Equals(PlayerID? other) => other is not null && other.id == id;

    public virtual int CompareTo(PlayerID? other) => other is null ? 1 : id.CompareTo(other.id);

    public virtual int CompareTo(object? obj) => obj is PlayerID other ? CompareTo(other) : 1;

    public override string ToString() => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
