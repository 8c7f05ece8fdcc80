using System.Buffers.Binary;
using System.Text;

namespace Velkarn.LoadTest.Reference;

/// <summary>The few frames the reference relay writes, and the fields it reads out of the players' JSON by scanning.</summary>
public static class ReferenceMessages
{
    public static byte[] Welcome(int clientId)
    {
        ReadOnlySpan<byte> greeting = "reference relay"u8;
        var frame = new byte[4 + 4 + 4 + greeting.Length + 4];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length - 4);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 1);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), greeting.Length);
        greeting.CopyTo(frame.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12 + greeting.Length), clientId);
        return frame;
    }

    /// <summary>The type's value of a message written type first (empty otherwise).</summary>
    public static ReadOnlySpan<byte> TypeOf(ReadOnlySpan<byte> json)
    {
        ReadOnlySpan<byte> prefix = "{\"type\":\""u8;
        if (!json.StartsWith(prefix))
        {
            return default;
        }

        ReadOnlySpan<byte> rest = json[prefix.Length..];
        int end = rest.IndexOf((byte)'"');
        return end < 0 ? default : rest[..end];
    }

    /// <summary>The bytes of a string field ("name":"value"), empty when missing.</summary>
    public static ReadOnlySpan<byte> StringField(ReadOnlySpan<byte> json, ReadOnlySpan<byte> quotedNameColonQuote)
    {
        int at = json.IndexOf(quotedNameColonQuote);
        if (at < 0)
        {
            return default;
        }

        ReadOnlySpan<byte> rest = json[(at + quotedNameColonQuote.Length)..];
        int end = rest.IndexOf((byte)'"');
        return end < 0 ? default : rest[..end];
    }

    /// <summary>The bytes of an object field ("name":{...} with no nested object), empty when missing.</summary>
    public static ReadOnlySpan<byte> ObjectField(ReadOnlySpan<byte> json, ReadOnlySpan<byte> quotedNameColon)
    {
        int at = json.IndexOf(quotedNameColon);
        if (at < 0)
        {
            return default;
        }

        ReadOnlySpan<byte> rest = json[(at + quotedNameColon.Length)..];
        int end = rest.IndexOf((byte)'}');
        return end < 0 || rest.Length == 0 || rest[0] != '{' ? default : rest[..(end + 1)];
    }

    public static int IntField(ReadOnlySpan<byte> json, ReadOnlySpan<byte> quotedNameColon, int fallback)
    {
        int at = json.IndexOf(quotedNameColon);
        return at >= 0 && System.Buffers.Text.Utf8Parser.TryParse(json[(at + quotedNameColon.Length)..], out int value, out _)
            ? value
            : fallback;
    }

    public static string Ascii(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);
}
