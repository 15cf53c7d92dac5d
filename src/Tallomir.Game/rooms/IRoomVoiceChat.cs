namespace Tallomir.Game.Rooms;

/// <summary>
/// The voice channel of a room as the room controller drives it. The voice chat controller registers itself in
/// <see cref="PhotonController.voiceChat"/> when it wakes; until then the calls find nothing to call.
/// </summary>
public interface IRoomVoiceChat
{
    void JoinChannel(string roomName);

    void LeaveChannel();
}
