namespace Velkarn.Server.Connections;

/// <summary>
/// One client packet as the receive loop hands it on: packet id, client id and the text as bytes,
/// one per character, every byte ASCII (bytes above 0x7F already read as '?'). The bytes are only
/// valid during the call that receives them.
/// </summary>
public readonly struct InboundFrame(int packetId, int clientId, ReadOnlyMemory<byte> text)
{
    public int PacketId { get; } = packetId;

    public int ClientId { get; } = clientId;

    public ReadOnlyMemory<byte> Text { get; } = text;
}
