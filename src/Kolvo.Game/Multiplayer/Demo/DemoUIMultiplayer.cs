/*
 * Shows the demo driver's connection and rooms on screen and turns taps into requests to it. Start
 * finds the driver, takes its multiplayer core and subscribes to the two status events, which keep
 * the status texts current; OnDestroy unsubscribes. What can change without an event is polled: on
 * each frame Update works out which buttons may be pressed and which panel is visible, then
 * refreshes the room list or the player list. Both lists keep their line buttons between frames
 * and touch them only when their contents call for it.
 */
using System.Globalization;
using Kolvo.Engine;
using Kolvo.Engine.UI;

namespace QEV.Multiplayer.Demo
{
    /// <summary>
    /// The demo driver's test screen: the server and room statuses, the buttons enabled as the connection and the
    /// room allow, and either the lobby's rooms (a tap joins one) or the room's players (the local player's line
    /// sends the start).
    /// </summary>
    public class DemoUIMultiplayer : Behaviour
    {
        public const string START = "start";

        public Text? serverStatusText;
        public Text? roomStatusText;
        public Text? roomText;
        public Button? connectButton;
        public Button? disconnectButton;
        public Button? createRoomButton;
        public Button? joinRandomButton;
        public Button? createRoomHardButton;
        public Button? joinRandomHardButton;
        public Button? leaveRoomButton;
        public GameObject? roomListPanel;
        public GameObject? playerListPanel;
        public Text? roomListTitle;
        public Text? playerListTitle;
        public Transform? roomListContent;
        public Transform? playerListContent;
        /// <summary>A line of the room list or the player list: a button whose text shows what it stands for.</summary>
        public Template? roomLineTemplate;
        public Template? playerLineTemplate;

        /// <summary>
        /// Room id to its button, so RefreshRooms can tell which lines to keep, drop or add.
        /// </summary>
        private readonly Dictionary<string, Button> roomLines = new(StringComparer.Ordinal);
        private readonly List<Button> playerLines = new();
        private List<IRoom> rooms = new();
        private List<IPlayer> players = new();
        private SimpleMultiplayer? driver;
        /// <summary>
        /// The core Start subscribed to, kept so OnDestroy unsubscribes from that same object; null
        /// when no driver was found.
        /// </summary>
        private IMultiplayer? listening;

        public IReadOnlyDictionary<string, Button> RoomLines => roomLines;
        public IReadOnlyList<Button> PlayerLines => playerLines;

        protected override void Start()
        {
            driver = FindObjectOfType<SimpleMultiplayer>();
            if (driver is null)
            {
                Log.Error(SimpleMultiplayer.TAG + "The demo screen found no demo driver");
                return;
            }
            // Reading core creates the provider if the driver has not done so yet, so it does not
            // matter which Start runs first.
            listening = driver.core;
            listening.OnServerStatus += ShowServerStatus;
            listening.OnRoomStatus += ShowRoomStatus;
            // The events tell only of later changes, so the present statuses are shown by hand
            // once.
            ShowServerStatus(listening.serverStatus);
            ShowRoomStatus(listening.roomStatus);
        }

        protected override void OnDestroy()
        {
            if (listening is null) return;
            listening.OnServerStatus -= ShowServerStatus;
            listening.OnRoomStatus -= ShowRoomStatus;
            listening = null;
        }

        private void ShowServerStatus(ServerStatus status)
        {
            if (serverStatusText is not null) serverStatusText.Value = "Status: " + status;
        }

        private void ShowRoomStatus(RoomStatus status)
        {
            if (roomStatusText is not null) roomStatusText.Value = "Status: " + status;
            ShowRoom();
        }

        /// <summary>
        /// Shows the room's own text, or the prompt when outside a room; CurrentRoom is checked as
        /// well because it may be null.
        /// </summary>
        private void ShowRoom()
        {
            if (roomText is null || driver is null) return;
            roomText.Value = driver.core.isInRoom && driver.core.CurrentRoom is { } room ? room.ToString() ?? "" : "Join the Room:";
        }

        protected override void Update()
        {
            if (driver is null) return;
            var core = driver.core;
            // Both the last status reported and the client's present readiness must agree before
            // lobby actions are offered.
            var connected = core.serverStatus == ServerStatus.Connected && driver.isServerConnected;
            var inRoom = core.isInRoom;
            // Between two rooms (searching, leaving) nothing else is asked.
            var outside = connected && !inRoom && core.roomStatus is not (RoomStatus.Searching or RoomStatus.Leaving);
            // Disabled while Connecting too, so a second attempt cannot be started from here
            // during the first.
            SetInteractable(connectButton, core.serverStatus == ServerStatus.Disconnected);
            SetInteractable(disconnectButton, connected || inRoom);
            SetInteractable(createRoomButton, outside);
            SetInteractable(joinRandomButton, outside);
            SetInteractable(createRoomHardButton, outside);
            SetInteractable(joinRandomHardButton, outside);
            SetInteractable(leaveRoomButton, inRoom);
            // The two panels exclude each other, and both are hidden when there is neither a
            // connection nor a room.
            roomListPanel?.SetActive(connected && !inRoom);
            playerListPanel?.SetActive(inRoom);
            // The player count and the master change with no status change.
            if (inRoom) ShowRoom();
            if (inRoom) RefreshPlayers(core);
            else if (connected) RefreshRooms(core);
        }

        /// <summary>
        /// Called every frame for each button, so it writes only when the value differs.
        /// </summary>
        private static void SetInteractable(Button? button, bool on)
        {
            if (button is not null && button.Interactable != on) button.Interactable = on;
        }

        private void RefreshRooms(IMultiplayer core)
        {
            // A provider may return null for its rooms, as NoneProvider does; that counts as an
            // empty list.
            rooms = core.GetOpenRooms() ?? new List<IRoom>();
            if (roomListTitle is not null) roomListTitle.Value = "Rooms: " + rooms.Count.ToString(CultureInfo.InvariantCulture);
            var listed = new HashSet<string>(rooms.Select(r => r.ID), StringComparer.Ordinal);
            // With lines for A and B and rooms B and C, A is destroyed here, B keeps its button
            // and C gets one below. ToList finishes the search before the dictionary is changed.
            foreach (var gone in roomLines.Keys.Where(id => !listed.Contains(id)).ToList())
            {
                Destroy(roomLines[gone].GameObject);
                roomLines.Remove(gone);
            }
            if (roomLineTemplate is null || roomListContent is null) return;
            foreach (var room in rooms)
            {
                // A line shows only the room's id, so an existing one has nothing to update.
                if (roomLines.ContainsKey(room.ID)) continue;
                var line = roomLineTemplate.Instantiate(roomListContent).GetComponent<Button>()!;
                // The listener captures the id alone, so it does not depend on the room entry,
                // which the next list may replace.
                var id = room.ID;
                Label(line, id);
                line.OnClick.AddListener(() => driver?.JoinRoom(id));
                roomLines[id] = line;
            }
        }

        private void RefreshPlayers(IMultiplayer core)
        {
            var now = core.Players.Values.ToList();
            if (playerListTitle is not null) playerListTitle.Value = "Players: " + now.Count.ToString(CultureInfo.InvariantCulture);
            // Lines are rebuilt when the player count changes. The number of lines is compared
            // too: it stays 0 while the template or the content parent is missing, so building is
            // tried again on later frames.
            if (now.Count == players.Count && playerLines.Count == now.Count) return;
            players = now;
            foreach (var line in playerLines) Destroy(line.GameObject);
            playerLines.Clear();
            if (playerLineTemplate is null || playerListContent is null) return;
            for (var i = 0; i < players.Count; i++)
            {
                var p = players[i];
                var line = playerLineTemplate.Instantiate(playerListContent).GetComponent<Button>()!;
                Label(line, PlayerLine(i, p));
                // Only the local player's line accepts taps, since a provider publishes properties
                // for the local player alone.
                line.Interactable = p.IsLocal;
                // The loop variable is shared by all the lambdas of a for loop; without this copy
                // each listener would see its final value.
                var index = i;
                line.OnClick.AddListener(() => SendStart(index));
                playerLines.Add(line);
            }
        }

        /// <summary>"1. ID: user \nLocal (Master)", a blank for each flag the player lacks.</summary>
        public static string PlayerLine(int index, IPlayer player) =>
            (index + 1).ToString(CultureInfo.InvariantCulture) + ". ID: " + player.ID + " \n"
            + (player.IsLocal ? "Local " : " ") + (player.IsMaster ? "(Master)" : " ");

        private void SendStart(int index)
        {
            Log.Info("START! id = " + index.ToString(CultureInfo.InvariantCulture));
            if (players.Count > 0) players[0].SendProperty(START, true);
        }

        private static void Label(Button line, string text)
        {
            // A template with no Text under it simply stays unlabelled.
            if (line.GetComponentInChildren<Text>() is { } label) label.Value = text;
        }
    }
}
