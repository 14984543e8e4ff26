/*
 * Checks PlayerID as a value in two ways. One theory runs a table of pairs through the operators,
 * then through Equals and both CompareTo overloads. One fact covers foreign types, dictionary
 * lookup and sorting.
 */
namespace Kolvo.Game.Tests.Online;

/// <summary>The player identity as a dictionary key and an order, with missing identities and derived types.</summary>
public sealed class PlayerIdTests
{
    private sealed class Derived(int id) : PlayerID(id);

    private static readonly PlayerID Three = new(3);

    /// <summary>
    /// The order column gives only a sign. The last row sets equality and order apart: id 3 against
    /// a derived id 3 compares as 0, so &lt;= and &gt;= hold while == is false.
    /// </summary>
    public static TheoryData<string, PlayerID?, PlayerID?, bool, int> Pairs => new()
    {
        // name, left, right, left == right, order of left against right
        { "same instance", Three, Three, true, 0 },
        { "equal ids", new PlayerID(3), new PlayerID(3), true, 0 },
        { "smaller", new PlayerID(2), new PlayerID(3), false, -1 },
        { "larger", new PlayerID(4), new PlayerID(3), false, 1 },
        { "right missing", new PlayerID(3), null, false, 1 },
        { "left missing", null, new PlayerID(3), false, -1 },
        { "both missing", null, null, true, 0 },
        { "a derived identity is never equal", new PlayerID(3), new Derived(3), false, 0 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Equality_and_order_follow_the_ids_with_missing_identities_first(string name, PlayerID? a, PlayerID? b, bool equal, int order)
    {
        Assert.True(equal == (a == b), name + ": ==");
        Assert.True(equal != (a != b), name + ": !=");
        Assert.True((order < 0) == (a < b), name + ": <");
        Assert.True((order > 0) == (a > b), name + ": >");
        Assert.True((order <= 0) == (a <= b), name + ": <=");
        Assert.True((order >= 0) == (a >= b), name + ": >=");
        // A missing left side has no instance to call, so those two rows end after the operators,
        // which must accept null on either side.
        if (a is null) return;
        Assert.Equal(equal, a.Equals((object?)b));
        Assert.Equal(Math.Sign(order), Math.Sign(a.CompareTo(b)));
        Assert.Equal(Math.Sign(order), Math.Sign(a.CompareTo((object?)b)));
    }

    [Fact]
    public void Comparing_with_another_kind_of_object_fails_and_keys_match_by_id()
    {
        // The cast picks the overload taking an object; a bare 3 is no PlayerID.
        var e = Assert.Throws<ArgumentException>(() => Three.CompareTo((object)3));
        Assert.Equal("Object must be of type PlayerID", e.Message);
        Assert.False(Three.Equals((object)3));
        Assert.Equal(1, Three.CompareTo((object?)null));

        var map = new Dictionary<PlayerID, string> { [new PlayerID(3)] = "Ann" };
        // The lookup key is a new instance, so it is found only if hash code and equality both
        // follow the id.
        Assert.Equal("Ann", map[new PlayerID(3)]);
        var sorted = new List<PlayerID> { new(5), new(1), new(3) };
        sorted.Sort();
        Assert.Equal([1, 3, 5], sorted.Select(p => p.id));
    }
}
