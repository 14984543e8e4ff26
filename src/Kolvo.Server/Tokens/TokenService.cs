using System.Security.Cryptography;
using Kolvo.Protocol;
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tokens;

/// <summary>A validated token's owner.</summary>
public sealed record TokenIdentity(string UserId, string Kind, DateTimeOffset ExpiresAt)
{
    public bool IsUser => Kind == TokenKinds.User;
}

/// <summary>
/// Issues and checks bearer tokens: 32 random bytes, handed out once and stored only as their SHA-256 with an
/// expiry, in a grain so every process of a cluster accepts a token any of them issued.
/// </summary>
public sealed class TokenService(IGrainFactory grains, KolvoServerOptions options, TimeProvider clock)
{
    public Task<TokenAnswer> IssueUserTokenAsync(string userId) =>
        IssueAsync(userId, TokenKinds.User, options.UserTokenLifetime);

    /// <summary>A token that opens the room hub and nothing else, for a game that is not signed in.</summary>
    public Task<TokenAnswer> IssueRoomTokenAsync() =>
        IssueAsync("room-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), TokenKinds.Room, options.RoomTokenLifetime);

    public async Task<TokenAnswer> IssueAsync(string userId, string kind, TimeSpan lifetime)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var expires = clock.GetUtcNow() + lifetime;
        await Grain(token).Store(new TokenRecord(userId, kind, expires));
        return new TokenAnswer(token, expires, userId, kind);
    }

    /// <summary>Who the token speaks for, or null for a token that is malformed, unknown, expired or revoked.</summary>
    public async Task<TokenIdentity?> ValidateAsync(string? token)
    {
        if (!LooksLikeToken(token))
            return null;
        var record = await Grain(token!).Find();
        return record is null ? null : new TokenIdentity(record.UserId, record.Kind, record.ExpiresAt);
    }

    public Task RevokeAsync(string token) =>
        LooksLikeToken(token) ? Grain(token).Revoke() : Task.CompletedTask;

    /// <summary>The key a token is stored under; also what to log in its place, when anything must be.</summary>
    public static string Hash(string token) =>
        Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    private ITokenGrain Grain(string token) => grains.GetGrain<ITokenGrain>(Hash(token));

    // 32 bytes in base64url without padding are 43 characters; anything else cannot be ours and costs no grain call.
    private static bool LooksLikeToken(string? token) =>
        token is { Length: 43 } && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
