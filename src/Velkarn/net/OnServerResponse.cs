namespace QuillonFamilyGames;

/// <summary>A listener for one message type; it receives the message's whole JSON text.</summary>
public delegate void OnServerResponse(string rawJson);
