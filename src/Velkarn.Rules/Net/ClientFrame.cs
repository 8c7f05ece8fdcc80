namespace Velkarn.Rules.Net;

/// <summary>
/// One packet from a client. Both client packet kinds share a layout: packet id, an integer
/// (the client id) and one text (the server identity, or a JSON message).
/// </summary>
public readonly record struct ClientFrame(int PacketId, int ClientId, string Text);
