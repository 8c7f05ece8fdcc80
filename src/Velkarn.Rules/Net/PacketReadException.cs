namespace QuillonFamilyGames;

/// <summary>A read that ran outside the bytes a <see cref="Packet"/> holds.</summary>
public sealed class PacketReadException : Exception
{
    public PacketReadException(string message) : base(message)
    {
    }

    public PacketReadException(string message, Exception inner) : base(message, inner)
    {
    }
}
