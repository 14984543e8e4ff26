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

internal sealed class TokenGrain(
    [PersistentState("token", KolvoServerHost.StorageName)] IPersistentState<TokenState> state,
    TimeProvider clock) : Grain, ITokenGrain
{
    public async Task Store(TokenRecord record)
    {
        state.State = new TokenState { UserId = record.UserId, Kind = record.Kind, ExpiresAt = record.ExpiresAt };
        await state.WriteStateAsync();
    }

    public async Task<TokenRecord?> Find()
    {
        if (state.State.UserId is null || state.State.Kind is null)
            return null;
        if (state.State.ExpiresAt <= clock.GetUtcNow())
        {
            await Revoke();
            return null;
        }
        return new TokenRecord(state.State.UserId, state.State.Kind, state.State.ExpiresAt);
    }

    public async Task Revoke()
    {
        if (state.RecordExists)
            await state.ClearStateAsync();
        state.State = new TokenState();
        DeactivateOnIdle();
    }
}
