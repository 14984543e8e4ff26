using Kolvo.Engine;
using Kolvo.Protocol.Rooms;

namespace Kolvo.Platform.Rooms;

/// <summary>What a room client tells its listeners, always on the game's main thread. Implement the ones you need.</summary>
public interface IRoomCallbacks
{
    void OnConnected() { }
    /// <summary>Ready for lobby and room requests: after connecting and after leaving a room.</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>The lobby's open rooms, whole: the full list on joining the lobby, then at most once a second.</summary>
    void OnRoomListUpdate(List<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short returnCode, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short returnCode, string message) { }
    void OnJoinRandomFailed(short returnCode, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }
    void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
    void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) { }
    void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps) { }
    void OnMasterClientSwitched(RoomPlayer newMasterClient) { }
    /// <summary>The server refused a request of this client that has no failure callback of its own.</summary>
    void OnRoomError(RoomOperation operation, string message) { }
}

/// <summary>
/// A component that hears the room client of its engine while it is enabled: derive from it and override the
/// callbacks you need. They run on the main thread, in the order the server sent them.
/// </summary>
public abstract class RoomCallbacks : Behaviour, IRoomCallbacks
{
    private RoomClient? listening;

    /// <summary>The client this component hears; the engine's own unless set before it is enabled.</summary>
    public RoomClient? Client { get; set; }

    protected override void OnEnable()
    {
        listening = Client ??= RoomClient.For(Engine.Engine.Require());
        listening.AddCallbackTarget(this);
    }

    protected override void OnDisable()
    {
        listening?.RemoveCallbackTarget(this);
        listening = null;
    }

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(List<RoomInfo> rooms) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(short returnCode, string message) { }
    public virtual void OnJoinRandomFailed(short returnCode, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(RoomPlayer newPlayer) { }
    public virtual void OnPlayerLeftRoom(RoomPlayer otherPlayer) { }
    public virtual void OnRoomPropertiesUpdate(Dictionary<string, object?> propertiesThatChanged) { }
    public virtual void OnPlayerPropertiesUpdate(RoomPlayer targetPlayer, Dictionary<string, object?> changedProps) { }
    public virtual void OnMasterClientSwitched(RoomPlayer newMasterClient) { }
    public virtual void OnRoomError(RoomOperation operation, string message) { }
}
