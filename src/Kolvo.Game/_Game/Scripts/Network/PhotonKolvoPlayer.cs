using System.Globalization;
using System.Text;
using Kolvo.Engine;
using Kolvo.Platform;
using Kolvo.Platform.Rooms;
using Kolvo.Protocol.Rooms;

/// <summary>
/// The networked seat of one room player, with a copy on every client: its sends turn the local client's turn
/// actions into named remote calls, its receive operations log each call and act at once (chat, refresh of the
/// seats) or queue it for the scene's ordered command queue, whose rules decide when it applies.
/// </summary>
public partial class PhotonKolvoPlayer : Behaviour, IPhotonKolvoPlayer
{
    public KolvoGUIController? gui;
    public KolvoMultiplayer? multiplayer;
    public PhotonCommandQueue? commandQueue;

    /// <summary>Per engine, so that game clients side by side in one process keep their own counters.</summary>
    private sealed class Counters
    {
        public int thisMessageId;
        public bool debugNetwork;
    }

    private static Counters Shared => RunningEngine.Services.GetOrCreate<Counters>();

    /// <summary>The message counter: read into every queued kind of call, then incremented; never reset.</summary>
    public static int thisMessageId
    {
        get => Shared.thisMessageId;
        set => Shared.thisMessageId = value;
    }

    /// <summary>The hidden debug mode: the online turn clock runs a quarter of its time.</summary>
    public static bool debugNetwork
    {
        get => Shared.debugNetwork;
        set => Shared.debugNetwork = value;
    }

    private static readonly NetworkCommand PlayAgain = () => true;

    /// <summary>The network view the room client gives the object once it is instantiated.</summary>
    public NetworkView? View => GetComponent<NetworkView>();

    protected override void Awake()
    {
        commandQueue = FindCommandQueue();
        if (!gui.IsAlive()) gui = FindObjectOfType<KolvoGUIController>();
        if (!multiplayer.IsAlive()) multiplayer = FindObjectOfType<KolvoMultiplayer>(includeInactive: true);
    }

    protected override void Start() => gui?.CreatePlayerForNetwork(this);

    protected override void OnDestroy()
    {
        if (gui.IsAlive()) gui!.DestroyNetworkPlayer(this);
    }

    public static PhotonCommandQueue FindCommandQueue() =>
        FindObjectOfType<PhotonCommandQueue>() ?? new GameObject(PhotonCommandQueue.OBJECT_NAME).AddComponent<PhotonCommandQueue>();

    public bool IsLocalPlayer => View?.IsMine ?? false;

    public int NetworkPlayerID => View?.OwnerActorNumber ?? -1;

    public void SetLocalPlayer(KolvoPlayer player)
    {
        Log.Info("Set isLocalPlayer to " + B(IsLocalPlayer));
        player.data.isLocalPlayer = IsLocalPlayer;
    }

    // ---- sends ----

    /// <summary>The seat of this client's own player, also for a call sent through another seat's object.</summary>
    private int SenderSeat => gui?.GetLocalPlayer()?.data.index ?? -1;

    private int Round => gui?.game?.round ?? 0;

    private static int NextMessageId() => thisMessageId++;

    private bool Send(string method, CallTarget target, params object?[] args) => View?.Rpc(method, target, args) ?? false;

    public void NotifyStartGame(int numberOfPlayers)
    {
        Log.Info("#RPCSent# NotifyStartGame(" + N(numberOfPlayers) + ")");
        Send("RPCNotifyStartGame", CallTarget.All, numberOfPlayers, SenderSeat, NextMessageId());
    }

    public void RollDice(int[] values, int networkPlayer, bool[] selectionState)
    {
        var round = Round;
        Log.Info("#RPCSent# RollDice(MasterClient," + N(round) + ", " + N(networkPlayer) + ")");
        Send("RpcRollDice", CallTarget.MasterClient, values, networkPlayer, selectionState, round, SenderSeat, NextMessageId());
    }

    public void DiceSelection(bool[] values, int playerId)
    {
        Log.Info("#RPCSent# DiceSelection(" + Array(values) + ", " + N(playerId) + ")");
        Send("RPCSetSelected", CallTarget.Others, values, playerId, Round, SenderSeat, NextMessageId());
    }

    public void PlayerAction(KolvoPadRows choice, int playerIndex)
    {
        var round = Round;
        Log.Info("#RPCSent# PlayerAction(MasterClient," + N(round) + ", " + N(playerIndex) + ")");
        Log.Info("broadcast PRCPlayerAction to MasterClient");
        var master = View?.Client?.IsMasterClient ?? false;
        Send("PRCPlayerAction", CallTarget.MasterClient, (int)choice, playerIndex, round, master, SenderSeat, NextMessageId());
    }

    public void SendChatMessage(int code)
    {
        Log.Info("#RPCSent# SendChatMessage(" + (ChatMessage)code + ")");
        Send("RPCSendChatMessage", CallTarget.All, code, NetworkPlayerID);
    }

    public void ForceRefreshAll()
    {
        Log.Info("#RPCSent# RPCForceRefreshAll(All)");
        Send("RPCForceRefreshAll", CallTarget.All);
    }

    public void ForceRefreshPlayers()
    {
        var id = NextMessageId();
        Log.Info("#RPCSent# ForceRefreshPlayers(" + "All" + "," + N(SenderSeat) + "," + N(id) + ")");
        Send("RPCForceRefreshPlayers", CallTarget.All, SenderSeat, id);
    }

    // ---- receives ----

    private void Queue(string name, int senderIndex, int messageId, NetworkCommand command) =>
        (commandQueue.IsAlive() ? commandQueue! : commandQueue = FindCommandQueue()).AddCommand(new NetworkCommandObject
        {
            name = name,
            networkCommand = command,
            frame = (int)Engine.Require().FrameCount,
            senderId = senderIndex,
            messageId = messageId,
        });

    [RemoteCall]
    public void RPCNotifyStartGame(int numberOfPlayers, int senderIndex, int messageId, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RPCNotifyStartGame(" + N(numberOfPlayers) + "," + N(senderIndex) + "," + N(messageId) + ")");
        // The master starts the match, once, from the lobby; anyone else's start, or a second one, changes nothing.
        if (!FromMaster(from, "RPCNotifyStartGame")) return;
        var queue = commandQueue.IsAlive() ? commandQueue! : commandQueue = FindCommandQueue();
        if (gui?.game is not { gameState: KolvoGameState.NetworkLobby or KolvoGameState.NetworkLobbyEnoughPlayers } || queue.startQueued)
        {
            Refuse(from, "RPCNotifyStartGame", "the match has begun");
            return;
        }
        queue.startQueued = true;
        Queue("startgame", senderIndex, messageId, () =>
        {
            Log.Warning("Recieved RPCNotifyStartGame");
            if (gui.IsAlive()) gui!.RestartNetworkGame(numberOfPlayers);
            return true;
        });
    }

    // The wire arguments are the peers'; the last parameter is the room's stamp of the real sender, read here at receipt.
    [RemoteCall]
    public void RpcRollDice(int[] diceValues, int networkPlayer, bool[] selectionState, int round, int senderIndex, int messageId, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RpcRollDice(" + Array(diceValues) + "," + N(networkPlayer) + "," + Array(selectionState) + "," + N(round) + "," + N(senderIndex) + "," + N(messageId) + ")");
        Log.Info("RpcRollDice " + N(networkPlayer) + " " + B(IsMaster));
        var stamp = Stamp(from);
        Queue("rolldice", senderIndex, messageId, () => CommandRules.Roll(Target(), stamp, diceValues, networkPlayer, selectionState, round));
    }

    [RemoteCall]
    public void RPCSetSelected(bool[] selected, int playerId, int round, int senderIndex, int messageId, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RPCSetSelected(" + Array(selected) + "," + N(playerId) + "," + N(round) + "," + N(senderIndex) + "," + N(messageId) + ")");
        var stamp = Stamp(from);
        Queue("setselected", senderIndex, messageId, () => CommandRules.Hold(Target(), stamp, selected, playerId, round));
    }

    /// <summary>The call's own <paramref name="localRPC"/> is logged as sent; the rule takes it from the stamp.</summary>
    [RemoteCall]
    public void PRCPlayerAction(int choice, int playerIndex, int round, bool localRPC, int senderIndex, int messageId, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# PRCPlayerAction(" + N(choice) + "," + N(playerIndex) + "," + N(round) + "," + B(localRPC) + "," + N(senderIndex) + "," + N(messageId) + ")");
        var stamp = Stamp(from);
        Queue("playerAction", senderIndex, messageId, () => CommandRules.Row(Target(), stamp, (KolvoPadRows)choice, playerIndex, round));
    }

    [RemoteCall]
    public void RPCSendChatMessage(int message, int playerid, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RPCSendChatMessage(" + N(message) + "," + N(playerid) + ")");
        // Shown on its real sender's entry; only the master speaks for another seat, and only to say it sleeps.
        if (playerid != from.SenderActor && !((ChatMessage)message == ChatMessage.Zzzz && IsMasterAtReceipt(from)))
        {
            Refuse(from, "RPCSendChatMessage", "chat for player " + N(playerid));
            return;
        }
        gui?.ReceivedChatMessage((ChatMessage)message, new PlayerID(playerid));
    }

    [RemoteCall]
    public void RPCForceRefreshAll(RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RPCForceRefreshAll()");
        if (!FromMaster(from, "RPCForceRefreshAll")) return;
        gui?.ForceRefreshPlayers();
    }

    [RemoteCall]
    public void RPCForceRefreshPlayers(int senderIndex, int messageId, RemoteCallInfo from)
    {
        Log.Info("#RPCRecieved# RPCForceRefreshPlayers(" + N(senderIndex) + "," + N(messageId) + ")");
        if (!FromMaster(from, "RPCForceRefreshPlayers")) return;
        Queue("forceRefreshPlayers", senderIndex, messageId, () =>
        {
            Log.Info("[Kolvo Player] RPCForceRefreshPlayers");
            if (multiplayer.IsAlive()) multiplayer!.RefreshPlayerList();
            return true;
        });
    }

    [RemoteCall]
    public void RpcPlayAgain(int senderIndex, int messageId) => Queue("playagain", senderIndex, messageId, PlayAgain);

    // ---- who sent it ----

    // The room's stamp of the real sender, read at receipt: the arguments may say anything.
    private static bool IsMasterAtReceipt(RemoteCallInfo from) => from.Sender?.IsMasterClient ?? false;

    private static CallStamp Stamp(RemoteCallInfo from) =>
        new(from.SenderActor, from.View.Client is { } c && c.LocalPlayer.ActorNumber == from.SenderActor, IsMasterAtReceipt(from));

    private static bool FromMaster(RemoteCallInfo from, string call)
    {
        if (IsMasterAtReceipt(from)) return true;
        Refuse(from, call, "not the master client");
        return false;
    }

    private static void Refuse(RemoteCallInfo from, string call, string why) => CommandRules.Refuse(from.SenderActor, call, why);

    // ---- what the rules act on ----

    private bool IsMaster => View?.Client?.IsMasterClient ?? false;

    private ICommandTarget Target() => new SeatTarget(this);

    /// <summary>The match and tray of this client, and the re-send on this seat object.</summary>
    private sealed class SeatTarget(PhotonKolvoPlayer seat) : ICommandTarget
    {
        private KolvoGUIController Gui => seat.gui ?? throw new InvalidOperationException("no game screen");

        public KolvoGame Game => Gui.Game;
        public bool IsMasterClient => seat.IsMaster;
        public int DiceCount => Gui.GetDice().Count;
        public void SetHeld(int die, bool held) => Gui.SetDiceSelected(die, held);
        public bool StartRollDice(int[] faces, int p, bool[] held) => Gui.StartRollDice(faces, p, held);
        public void DoPlayerAction(KolvoPadRows row) => Gui.DoPlayerAction(row);
        public void SendOthers(string method, params object[] args) =>
            seat.Send(method, CallTarget.Others, [.. args, seat.SenderSeat, NextMessageId()]);

        public int? OwnerOf(int p) => Seat(p)?.networkPlayer is PhotonKolvoPlayer o && o.IsAlive() ? o.NetworkPlayerID : null;

        public bool OwnerAsleep(int p) => Seat(p) is { } s && (Gui.multiplayer?.IsSleep(s.photonID) ?? false);

        private KolvoPlayer? Seat(int p) => p >= 0 && p < Gui.players.Count ? Gui.players[p] : null;
    }

    // ---- log text ----

    /// <summary>[3,5,1,2,6,] for faces, [1,0,0,1,0,] for flags, null for none.</summary>
    public static string Array(int[]? values)
    {
        if (values is null) return "null";
        var s = new StringBuilder("[");
        foreach (var v in values) s.Append(N(v)).Append(',');
        return s.Append(']').ToString();
    }

    public static string Array(bool[]? values) => values is null ? "null" : Array(values.Select(v => v ? 1 : 0).ToArray());

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string B(bool v) => v ? "True" : "False";
}
