using System.Security.Cryptography;
using System.Text;
using QuillonFamilyGames.Sequence;

namespace Velkarn.Rules.Replay;

/// <summary>A short fingerprint of a board (layout and every cell state), to compare boards across processes.</summary>
public static class BoardDigest
{
    public static string Of(BoardCells cells)
    {
        var text = new StringBuilder(BoardCells.Count * 4);
        var states = cells.States;
        for (var i = 0; i < BoardCells.Count; i++)
            text.Append(cells.Layout[i]).Append(':').Append((int)states[i]).Append(';');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }
}
