using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tokens;

/// <summary>What a stored token speaks for.</summary>
[GenerateSerializer, Immutable]
public sealed record TokenRecord([property: Id(0)] string UserId, [property: Id(1)] string Kind, [property: Id(2)] DateTimeOffset ExpiresAt);

/// <summary>One issued token, keyed by the hex SHA-256 of the token, so the store never holds a usable token.</summary>
public interface ITokenGrain : IGrainWithStringKey
{
    Task Store(TokenRecord record);
    /// <summary>The record while it is valid; null once expired or revoked.</summary>
    Task<TokenRecord?> Find();
    Task Revoke();
}

[GenerateSerializer]
public sealed class TokenState
{
    [Id(0)] public string? UserId { get; set; }
    [Id(1)] public string? Kind { get; set; }
    [Id(2)] public DateTimeOffset ExpiresAt { get; set; }
}

/// <summary>
/// A signed-in user's token is stored, so it outlives a restart. A room-only token is kept in this activation
/// only, held in memory until it expires: every connecting game gets one, and stored they would pile up for good,
/// while the rooms they open are in memory too (a game that finds its token gone fetches a new one). A token lives
/// on the process that issued it, so a process going down takes only its own room tokens along.
/// </summary>
[Orleans.Placement.PreferLocalPlacement]
internal sealed class TokenGrain(
    [PersistentState("token", KolvoServerHost.StorageName)] IPersistentState<TokenState> state,
    TimeProvider clock) : Grain, ITokenGrain
{
    private TokenRecord? inMemory;

    public async Task Store(TokenRecord record)
    {
        if (record.Kind == Protocol.TokenKinds.Room)
        {
            inMemory = record;
            var left = record.ExpiresAt - clock.GetUtcNow();
            if (left > TimeSpan.Zero)
                DelayDeactivation(left);
            return;
        }
        state.State = new TokenState { UserId = record.UserId, Kind = record.Kind, ExpiresAt = record.ExpiresAt };
        await state.WriteStateAsync();
    }

    public async Task<TokenRecord?> Find()
    {
        var record = inMemory ?? (state.State.UserId is { } user && state.State.Kind is { } kind ? new TokenRecord(user, kind, state.State.ExpiresAt) : null);
        if (record is null)
            return null;
        if (record.ExpiresAt <= clock.GetUtcNow())
        {
            await Revoke();
            return null;
        }
        return record;
    }

    public async Task Revoke()
    {
        inMemory = null;
        if (state.RecordExists)
            await state.ClearStateAsync();
        state.State = new TokenState();
        DeactivateOnIdle();
    }
}
