namespace Kolvo.Protocol.Cloud;

/// <summary>Where the cloud API lives under <see cref="ServerRoutes.Api"/>.</summary>
public static class CloudRoutes
{
    /// <summary>POST <see cref="CredentialRequest"/>: a new account with an e-mail credential.</summary>
    public const string SignUp = "/api/auth/signup";

    /// <summary>POST <see cref="CredentialRequest"/>: signs in to the account of an e-mail credential.</summary>
    public const string SignIn = "/api/auth/signin";

    /// <summary>POST with no body: a new anonymous account.</summary>
    public const string Anonymous = "/api/auth/anonymous";

    /// <summary>POST <see cref="CredentialRequest"/> with a user token: adds the e-mail credential to that account.</summary>
    public const string Link = "/api/auth/link";

    /// <summary>GET with a user token: the token's account (a <see cref="CloudUserAnswer"/>).</summary>
    public const string User = "/api/auth/user";

    /// <summary>POST <see cref="ProfileRequest"/> with a user token: changes the display name.</summary>
    public const string Profile = "/api/auth/profile";

    /// <summary>POST with a user token: the token stops working.</summary>
    public const string SignOut = "/api/auth/signout";

    /// <summary>The JSON tree: GET reads (or queries), PUT writes, PATCH updates children, DELETE removes; the path follows.</summary>
    public const string Tree = "/api/db";

    /// <summary>GET: the remote configuration's keys and values.</summary>
    public const string Config = "/api/config";

    // Query parameters of a tree query.
    public const string OrderBy = "orderBy";
    public const string StartAt = "startAt";
    public const string EndAt = "endAt";
    public const string LimitToFirst = "limitToFirst";
    public const string LimitToLast = "limitToLast";
}

/// <summary>An e-mail and password. Never logged: the record's text leaves both out.</summary>
public sealed record CredentialRequest(string Email, string Password)
{
    public override string ToString() => "CredentialRequest { }";
}

public sealed record ProfileRequest(string DisplayName);

/// <summary>A cloud account as its owner sees it.</summary>
public sealed record CloudUserAnswer(string UserId, string DisplayName, bool IsAnonymous, bool HasEmail);

/// <summary>The answer to a sign-in: the bearer token and its account.</summary>
public sealed record AuthAnswer(TokenAnswer Token, CloudUserAnswer User);

/// <summary>A tree read: whether the node exists and, when it does, its JSON text.</summary>
public sealed record TreeReadAnswer(bool Exists, System.Text.Json.JsonElement? Value);

/// <summary>One row of a query, in the query's order.</summary>
public sealed record TreeRow(string Key, System.Text.Json.JsonElement Value);

/// <summary>The answer to a query: its rows in ascending order of the ordering value, ties by key.</summary>
public sealed record TreeQueryAnswer(IReadOnlyList<TreeRow> Rows);

/// <summary>The remote configuration: each key's value as text.</summary>
public sealed record ConfigAnswer(IReadOnlyDictionary<string, string> Values);

/// <summary>The body of a request refused by a rate cap: the error text and when the next one will be taken.</summary>
public sealed record CappedAnswer(string Error, DateTimeOffset Until);
