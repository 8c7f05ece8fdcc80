/*
 * Pins the byte format and the read cursor of Packet. Integers are four little-endian bytes, a
 * text is a character count followed by one byte per character, and WriteLength puts the total in
 * front. Written bytes become readable only through a snapshot, which ToArray, SetBytes and the
 * constructor taking an array provide. Reads move a cursor through that snapshot and throw
 * PacketReadException when the bytes do not suffice, while Reset and DiscardRead move the cursor
 * or drop bytes.
 */
using QuillonFamilyGames;

namespace Velkarn.Rules.Tests.Net;

public class PacketTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void ClientJsonPacketCarriesIdBeforeTheText()
    {
        using var packet = new Packet((int)ClientPackets.Jsonrecieve);
        packet.Write(7);
        packet.Write("{\"type\":\"a\"}");
        packet.WriteLength();

        byte[] bytes = packet.ToArray();

        // 0x18 is 24: 4 for the id, 4 for the client id, 4 for the count and 12 for the text. The
        // length does not count itself, hence 28 in all.
        Assert.Equal("18000000" + "02000000" + "07000000" + "0C000000" + Hex("{\"type\":\"a\"}"u8.ToArray()), Hex(bytes));
        Assert.Equal(28, packet.Length());
    }

    [Fact]
    public void ServerJsonPacketHasNoClientId()
    {
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write("{\"type\":\"a\"}");
        packet.WriteLength();

        // 0x14 is 20, four less than in the client packet because the client id is absent.
        Assert.Equal("14000000" + "02000000" + "0C000000" + Hex("{\"type\":\"a\"}"u8.ToArray()), Hex(packet.ToArray()));
    }

    [Fact]
    public void NegativeIntegersAreTwosComplementLittleEndian()
    {
        using var packet = new Packet();
        packet.Write(-2);
        packet.Write(0x01020304);
        // -2 is 0xFFFFFFFE, sent lowest byte first. ToArray also takes the snapshot that the two
        // reads below depend on.
        Assert.Equal("FEFFFFFF04030201", Hex(packet.ToArray()));
        Assert.Equal(-2, packet.ReadInt());
        Assert.Equal(0x01020304, packet.ReadInt());
    }

    /// <summary>
    /// The count is in characters, not in UTF-8 bytes: '€' would take three bytes there but gives
    /// one '?' (3F) here. The last row holds the boundary, 0x7F being kept and 0x80 replaced.
    /// </summary>
    [Theory]
    [InlineData("", "00000000")]
    [InlineData("ab", "020000006162")]
    [InlineData("é", "010000003F")]
    [InlineData("a€b", "03000000613F62")]
    [InlineData("x😀", "03000000783F3F")] // a surrogate pair is two characters, so two '?'
    [InlineData("\u007F\u0080", "020000007F3F")]
    public void TextIsCountThenOneAsciiBytePerCharacter(string text, string expected)
    {
        using var packet = new Packet();
        packet.Write(text);

        byte[] bytes = packet.ToArray();

        Assert.Equal(expected, Hex(bytes));
        // BitConverter uses the byte order of the machine, so this check expects a little-endian
        // one.
        Assert.Equal(bytes.Length - 4, BitConverter.ToInt32(bytes, 0));
    }

    [Fact]
    public void NonAsciiAfterALongAsciiRunIsStillReplaced()
    {
        // The two characters to replace stand at 100 and 151, each behind a long plain run, so a
        // shortcut for ASCII runs must not carry on over them.
        string text = new string('a', 100) + "ü" + new string('b', 50) + "ß";
        using var packet = new Packet();
        packet.Write(text);
        // Called for the snapshot it takes; the array itself is not needed.
        packet.ToArray();

        Assert.Equal(new string('a', 100) + "?" + new string('b', 50) + "?", packet.ReadString());
        Assert.Equal(0, packet.UnreadLength());
    }

    [Fact]
    public void TextsAndIntegersReadBackInOrder()
    {
        using var written = new Packet(1);
        written.Write("Welcome");
        written.Write("");
        written.Write(42);
        // The bytes carry no type marks, so the reads have to repeat the order of the writes,
        // beginning with the id given to the constructor.
        using var read = new Packet(written.ToArray());

        Assert.Equal(1, read.ReadInt());
        Assert.Equal("Welcome", read.ReadString());
        Assert.Equal("", read.ReadString());
        Assert.Equal(42, read.ReadInt());
        Assert.Equal(0, read.UnreadLength());
    }

    [Fact]
    public void ReceivedBytesAboveSevenBitsReadAsQuestionMarks()
    {
        // Bytes are not combined as UTF-8: 0xC3 and 0xFF each become a '?' of their own.
        using var packet = new Packet(new byte[] { 3, 0, 0, 0, 0x41, 0xC3, 0xFF });
        Assert.Equal("A??", packet.ReadString());
    }

    [Fact]
    public void PeekingLeavesTheCursorWhereItWas()
    {
        using var packet = new Packet(new byte[] { 2, 0, 0, 0, 0x68, 0x69, 9, 0, 0, 0 });

        Assert.Equal(2, packet.ReadInt(false));
        Assert.Equal(10, packet.UnreadLength());
        // The count is always consumed; the text only when asked.
        Assert.Equal("hi", packet.ReadString(false));
        // Of 10 bytes the count took 4, so "hi" and the integer 9 are still ahead, and the text
        // must be passed with ReadBytes before 9 can be read.
        Assert.Equal(6, packet.UnreadLength());
        Assert.Equal(new byte[] { 0x68, 0x69 }, packet.ReadBytes(2, false));
        Assert.Equal(new byte[] { 0x68, 0x69 }, packet.ReadBytes(2));
        Assert.Equal(9, packet.ReadInt());
    }

    /// <summary>
    /// FF FF FF FF is a count of -1, and FF FF FF 7F is int.MaxValue, which would overflow if added
    /// to a cursor. A text whose count is cut short reports 'string' and not 'int', although the
    /// count is an integer.
    /// </summary>
    public static TheoryData<byte[], Func<Packet, object>, string> FailingReads => new()
    {
        { [], p => p.ReadInt(), "Could not read value of type 'int'!" },
        { [1, 0, 0], p => p.ReadInt(), "Could not read value of type 'int'!" },
        { [], p => p.ReadBytes(1), "Could not read value of type 'byte[]'!" },
        { [1, 2], p => p.ReadBytes(3), "Could not read value of type 'byte[]'!" },
        { [1, 2], p => p.ReadBytes(-1), "Could not read value of type 'byte[]'!" },
        { [], p => p.ReadString(), "Could not read value of type 'string'!" },
        { [5, 0, 0, 0, 0x61], p => p.ReadString(), "Could not read value of type 'string'!" },
        { [0xFF, 0xFF, 0xFF, 0xFF, 0x61], p => p.ReadString(), "Could not read value of type 'string'!" },
        { [0xFF, 0xFF, 0xFF, 0x7F, 0x61], p => p.ReadString(), "Could not read value of type 'string'!" },
        { [2, 0], p => p.ReadString(), "Could not read value of type 'string'!" },
    };

    [Theory]
    [MemberData(nameof(FailingReads))]
    public void ReadsOutsideTheBytesFailWithTheirTypeName(byte[] data, Func<Packet, object> read, string message)
    {
        using var packet = new Packet(data);

        var error = Assert.Throws<PacketReadException>(() => read(packet));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void ReadsAtTheEndFailEvenForZeroBytes()
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0 });
        packet.ReadInt();

        // The cursor stands at 4 of 4. Zero bytes would fit, yet a read has to start before the
        // end.
        Assert.Throws<PacketReadException>(() => packet.ReadBytes(0));
        Assert.Throws<PacketReadException>(() => packet.ReadInt());
    }

    [Fact]
    public void IntegerReadNeedsASnapshot()
    {
        // Written but never snapshotted: the bytes are there, the snapshot is not.
        using var packet = new Packet(5);
        var error = Assert.Throws<PacketReadException>(() => packet.ReadInt());
        Assert.Equal("Could not read value of type 'int'!", error.Message);

        // The failed read did not move the cursor, so once the snapshot exists 5 is still the
        // first value.
        packet.ToArray();
        Assert.Equal(5, packet.ReadInt());
    }

    [Fact]
    public void ResetFalseUnreadsTheLengthAndResetTrueEmpties()
    {
        using var packet = new Packet(new byte[] { 9, 0, 0, 0, 1 });
        Assert.Equal(9, packet.ReadInt());
        Assert.Equal(1, packet.UnreadLength());

        // The cursor goes back over the integer just read, from 1 unread byte to 5, and the bytes
        // stay. Reset(true) below drops the bytes as well.
        packet.Reset(false);
        Assert.Equal(5, packet.UnreadLength());
        Assert.Equal(9, packet.ReadInt());

        packet.Reset(true);
        Assert.Equal(0, packet.Length());
        Assert.Equal(0, packet.UnreadLength());
        Assert.Throws<PacketReadException>(() => packet.ReadInt());
    }

    [Fact]
    public void SetBytesAppendsToWhatIsUnread()
    {
        using var packet = new Packet(new byte[] { 7, 0 });
        // 07 00 is too short for an integer; the first two bytes added complete it and 08 is left
        // over.
        packet.SetBytes([0, 0, 8]);

        Assert.Equal(7, packet.ReadInt());
        Assert.Equal(1, packet.UnreadLength());
    }

    [Fact]
    public void DiscardReadKeepsOnlyTheUnreadTail()
    {
        using var packet = new Packet(new byte[] { 1, 0, 0, 0, 2, 0 });
        packet.ReadInt();

        // The four bytes read are removed and the cursor returns to the start, so Length and
        // UnreadLength agree at 2.
        packet.DiscardRead();
        Assert.Equal(2, packet.Length());
        Assert.Equal(2, packet.UnreadLength());

        packet.SetBytes([0, 0]);
        Assert.Equal(2, packet.ReadInt());
        packet.DiscardRead();
        Assert.Equal(0, packet.Length());
    }

    [Fact]
    public void UnreadBytesShowTheSnapshotPastTheCursorAndNothingWithoutASnapshot()
    {
        using var packet = new Packet();
        packet.Write([1, 2, 3]);
        Assert.True(packet.UnreadBytes().IsEmpty);

        // SetBytes renews the snapshot over the whole packet, so the three bytes written earlier
        // appear too.
        packet.SetBytes([4, 5, 6, 7, 8]);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, packet.UnreadBytes().ToArray());
        packet.ReadInt();
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, packet.UnreadBytes().ToArray());
        packet.Reset(false);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, packet.UnreadBytes().ToArray());
        packet.Reset(true);
        Assert.True(packet.UnreadBytes().IsEmpty);
    }

    [Fact]
    public void DisposeEmptiesOnceAndLaterReadsFail()
    {
        var packet = new Packet(new byte[] { 1, 0, 0, 0 });
        packet.Dispose();
        // A second call must be harmless. Afterwards the packet acts as an empty one, and reads
        // fail with the usual PacketReadException.
        packet.Dispose();

        Assert.Equal(0, packet.Length());
        Assert.Throws<PacketReadException>(() => packet.ReadInt());
    }
}
