namespace QuillonFamilyGames.ServerResponses;

/// <summary>"mul_roomid" and "mul_success": the matchmade room code.</summary>
public class RoomJoinSuccess : ServerBase
{
    public string roomId = "";
}
