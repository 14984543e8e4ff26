using Kolvo.Server.Hosting;

namespace Kolvo.Server.Cloud.Accounts;

/// <summary>What the credential of one e-mail holds: whose it is and the password's hash.</summary>
[GenerateSerializer, Immutable]
public sealed record CredentialRecord([property: Id(0)] string UserId, [property: Id(1)] PasswordHash Password);

/// <summary>One e-mail credential, keyed by <see cref="PasswordHasher.EmailKey"/>: the e-mail itself is never stored.</summary>
public interface ICredentialGrain : IGrainWithStringKey
{
    /// <summary>Claims the e-mail for the account; false when another account (or this one) already holds it.</summary>
    Task<bool> Register(string userId, PasswordHash password);
    Task<CredentialRecord?> Find();
}

[GenerateSerializer]
public sealed class CredentialState
{
    [Id(0)] public string? UserId { get; set; }
    [Id(1)] public PasswordHash? Password { get; set; }
}

internal sealed class CredentialGrain(
    [PersistentState("credential", KolvoServerHost.StorageName)] IPersistentState<CredentialState> state) : Grain, ICredentialGrain
{
    public async Task<bool> Register(string userId, PasswordHash password)
    {
        if (state.State.UserId is not null) return false;
        state.State = new CredentialState { UserId = userId, Password = password };
        await state.WriteStateAsync();
        return true;
    }

    public Task<CredentialRecord?> Find() =>
        Task.FromResult(state.State is { UserId: { } id, Password: { } hash } ? new CredentialRecord(id, hash) : null);
}

/// <summary>An account as the API shows it.</summary>
[GenerateSerializer, Immutable]
public sealed record AccountView(
    [property: Id(0)] string UserId, [property: Id(1)] string DisplayName, [property: Id(2)] bool IsAnonymous, [property: Id(3)] bool HasEmail);

public enum LinkOutcome { Linked, NoAccount, AlreadyLinked, EmailInUse }

[GenerateSerializer, Immutable]
public sealed record LinkResult([property: Id(0)] LinkOutcome Outcome, [property: Id(1)] AccountView? Account);

/// <summary>One cloud account, keyed by its user id.</summary>
public interface IAccountGrain : IGrainWithStringKey
{
    /// <summary>Makes the account; an e-mail account names the credential key it was made with.</summary>
    Task<AccountView> Create(string? credentialKey);
    Task<AccountView?> Find();
    /// <summary>Claims the e-mail's credential for this account and makes it a permanent one.</summary>
    Task<LinkResult> Link(string credentialKey, PasswordHash password);
    Task<AccountView?> SetDisplayName(string displayName);
}

[GenerateSerializer]
public sealed class AccountState
{
    [Id(0)] public bool Exists { get; set; }
    [Id(1)] public string? CredentialKey { get; set; }
    [Id(2)] public string DisplayName { get; set; } = "";
    [Id(3)] public DateTimeOffset Created { get; set; }
}

internal sealed class AccountGrain(
    [PersistentState("account", KolvoServerHost.StorageName)] IPersistentState<AccountState> state,
    TimeProvider clock) : Grain, IAccountGrain
{
    public async Task<AccountView> Create(string? credentialKey)
    {
        if (!state.State.Exists)
        {
            state.State = new AccountState { Exists = true, CredentialKey = credentialKey, Created = clock.GetUtcNow() };
            await state.WriteStateAsync();
        }
        return View();
    }

    public Task<AccountView?> Find() => Task.FromResult(state.State.Exists ? View() : null);

    public async Task<LinkResult> Link(string credentialKey, PasswordHash password)
    {
        if (!state.State.Exists) return new LinkResult(LinkOutcome.NoAccount, null);
        if (state.State.CredentialKey is not null) return new LinkResult(LinkOutcome.AlreadyLinked, View());
        if (!await GrainFactory.GetGrain<ICredentialGrain>(credentialKey).Register(this.GetPrimaryKeyString(), password))
            return new LinkResult(LinkOutcome.EmailInUse, View());
        state.State.CredentialKey = credentialKey;
        await state.WriteStateAsync();
        return new LinkResult(LinkOutcome.Linked, View());
    }

    public async Task<AccountView?> SetDisplayName(string displayName)
    {
        if (!state.State.Exists) return null;
        state.State.DisplayName = displayName;
        await state.WriteStateAsync();
        return View();
    }

    private AccountView View() =>
        new(this.GetPrimaryKeyString(), state.State.DisplayName, state.State.CredentialKey is null, state.State.CredentialKey is not null);
}
