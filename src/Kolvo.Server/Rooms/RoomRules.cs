using Kolvo.Protocol.Rooms;

namespace Kolvo.Server.Rooms;

/// <summary>
/// What the room service accepts: sizes, rates, the allowed templates, the value types of the game's own keys,
/// and how soon a silent process's players are removed. One instance per server; tests may set their own.
/// </summary>
public sealed class RoomRules
{
    /// <summary>Larger hub messages end the connection (the transport's own cap).</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    public int MaxKeyLength { get; set; } = 64;
    public int MaxKeysPerRequest { get; set; } = 32;
    public int MaxKeysPerOwner { get; set; } = 64;
    public int MaxTextLength { get; set; } = 1024;
    public int MaxNickNameLength { get; set; } = 64;
    public int MaxRoomNameLength { get; set; } = 128;
    public int MaxPlayersLimit { get; set; } = 16;
    public int MaxEmptyRoomTtlMs { get; set; } = 300_000;
    public int MaxArgs { get; set; } = 16;
    public int MaxArrayLength { get; set; } = 64;
    public int MaxMethodLength { get; set; } = 64;

    /// <summary>Templates a client may instantiate over the network.</summary>
    public HashSet<string> Templates { get; set; } = new(StringComparer.Ordinal) { "PhotonKolvoPlayer" };
    public int InstantiationsPerActor { get; set; } = 1;

    /// <summary>Messages a connection may send per second on average, and in one burst.</summary>
    public double RatePerSecond { get; set; } = 200;
    public double RateBurst { get; set; } = 400;
    /// <summary>Refused messages after which the connection is closed as a flood.</summary>
    public int FloodLimit { get; set; } = 200;

    /// <summary>How often a process tells its rooms its connections are alive.</summary>
    public TimeSpan HeartbeatInterval { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>A process silent this long is taken for dead, and its players leave their rooms.</summary>
    public TimeSpan DeadAfter { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>The lobby announces changed room lists at most this often.</summary>
    public TimeSpan LobbyInterval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The game's own player keys and the one type each may hold.</summary>
    public static readonly IReadOnlyDictionary<string, RoomValueKind> PlayerKeyTypes = new Dictionary<string, RoomValueKind>
    {
        ["playerrank"] = RoomValueKind.Int,
        ["spritename"] = RoomValueKind.Int,
        ["spritenamefile"] = RoomValueKind.Text,
        ["votestart"] = RoomValueKind.Bool,
        ["issleep"] = RoomValueKind.Bool,
    };

    /// <summary>The game's own room keys and the one type each may hold.</summary>
    public static readonly IReadOnlyDictionary<string, RoomValueKind> RoomKeyTypes = new Dictionary<string, RoomValueKind>
    {
        ["isFiveDiceGame"] = RoomValueKind.Bool,
        ["rules"] = RoomValueKind.Int,
        ["room"] = RoomValueKind.Text,
        ["bet"] = RoomValueKind.Int,
    };

    /// <summary>The room key whose value is "pub" for public rooms and the private name otherwise.</summary>
    public const string PrivacyKey = "room";
    public const string PublicRoom = "pub";

    public string? CheckName(string? name, int maxLength, string what)
    {
        if (string.IsNullOrEmpty(name)) return $"{what} is empty";
        if (name.Length > maxLength) return $"{what} is longer than {maxLength} characters";
        if (name.Any(char.IsControl)) return $"{what} has a control character";
        return null;
    }

    public string? CheckNickName(string? name) =>
        name is null ? "nickname is missing" : name.Length == 0 ? null : CheckName(name, MaxNickNameLength, "nickname");

    /// <summary>Property values: 32-bit integer, boolean, text or none; the game's keys only of their own type.</summary>
    public string? CheckProperties(Dictionary<string, RoomValue>? properties, IReadOnlyDictionary<string, RoomValueKind> keyTypes)
    {
        if (properties is null) return "properties are missing";
        if (properties.Count > MaxKeysPerRequest) return $"more than {MaxKeysPerRequest} properties at once";
        foreach (var (key, value) in properties)
        {
            if (CheckName(key, MaxKeyLength, "property key") is { } bad) return bad;
            if (value is null) return $"property {key} has no value";
            switch (value.Kind)
            {
                case RoomValueKind.None or RoomValueKind.Int or RoomValueKind.Bool:
                    break;
                case RoomValueKind.Text:
                    if (value.Text is null) return $"property {key} has no text";
                    if (value.Text.Length > MaxTextLength) return $"property {key} is longer than {MaxTextLength} characters";
                    break;
                default:
                    return $"property {key} is not an integer, a boolean, a text or none";
            }
            if (value.Kind != RoomValueKind.None && keyTypes.TryGetValue(key, out var kind) && value.Kind != kind)
                return $"property {key} must be {Describe(kind)}";
        }
        return null;
    }

    /// <summary>Call arguments: int, bool, int[] or bool[].</summary>
    public string? CheckCall(CallRequest? call)
    {
        if (call is null) return "call is missing";
        if (CheckName(call.Method, MaxMethodLength, "method name") is { } bad) return bad;
        if (!Enum.IsDefined(call.Target)) return "unknown call target";
        var args = call.Args ?? [];
        if (args.Length > MaxArgs) return $"more than {MaxArgs} arguments";
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            var ok = a?.Kind switch
            {
                RoomValueKind.Int or RoomValueKind.Bool => true,
                RoomValueKind.IntArray => a.Ints is { } ints && ints.Length <= MaxArrayLength,
                RoomValueKind.BoolArray => a.Bools is { } bools && bools.Length <= MaxArrayLength,
                _ => false,
            };
            if (!ok) return $"argument {i} is not an int, a bool, an int[] or a bool[] of at most {MaxArrayLength}";
        }
        return null;
    }

    public string? CheckInstantiate(InstantiateRequest? request)
    {
        if (request is null) return "request is missing";
        if (request.Template is null || !Templates.Contains(request.Template)) return $"template {request.Template} is not allowed";
        if (request.Position is not { Length: 3 } || request.Rotation is not { Length: 4 }
            || !request.Position.All(float.IsFinite) || !request.Rotation.All(float.IsFinite))
            return "position needs 3 and rotation 4 finite numbers";
        return null;
    }

    public string? CheckCreate(CreateRoomRequest? request)
    {
        if (request is null) return "request is missing";
        if (!string.IsNullOrEmpty(request.Name) && CheckName(request.Name, MaxRoomNameLength, "room name") is { } badName) return badName;
        if (request.MaxPlayers < 1 || request.MaxPlayers > MaxPlayersLimit) return $"maximum players must be 1 to {MaxPlayersLimit}";
        if (request.EmptyRoomTtlMs < 0 || request.EmptyRoomTtlMs > MaxEmptyRoomTtlMs) return $"empty-room time must be 0 to {MaxEmptyRoomTtlMs} ms";
        if (CheckProperties(request.Properties, RoomKeyTypes) is { } badProps) return badProps;
        if (request.LobbyKeys is null || request.LobbyKeys.Count > MaxKeysPerRequest) return "too many lobby keys";
        foreach (var key in request.LobbyKeys)
            if (CheckName(key, MaxKeyLength, "lobby key") is { } badKey) return badKey;
        return CheckPlayer(request.Player);
    }

    public string? CheckPlayer(PlayerSetup? player)
    {
        if (player is null) return "player is missing";
        return CheckNickName(player.NickName) ?? CheckProperties(player.Properties, PlayerKeyTypes);
    }

    public string? CheckFilter(JoinRandomRequest? request)
    {
        if (request is null) return "request is missing";
        if (request.MaxPlayers < 0 || request.MaxPlayers > MaxPlayersLimit) return $"maximum players must be 0 to {MaxPlayersLimit}";
        return CheckProperties(request.Filter, RoomKeyTypes) ?? CheckPlayer(request.Player);
    }

    private static string Describe(RoomValueKind kind) => kind switch
    {
        RoomValueKind.Int => "an integer",
        RoomValueKind.Bool => "a boolean",
        RoomValueKind.Text => "a text",
        _ => kind.ToString(),
    };
}
