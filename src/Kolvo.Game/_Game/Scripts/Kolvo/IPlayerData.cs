/// <summary>
/// The part of the user record that a match start needs. The real record comes later and implements this.
/// </summary>
public interface IPlayerData
{
    /// <summary>Takes the price from the coin balance; false, and nothing taken, when the price is not positive or too high.</summary>
    bool TryBuy(int price);
}
