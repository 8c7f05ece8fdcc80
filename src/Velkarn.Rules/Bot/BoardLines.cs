namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Precomputed geometry of the 10 x 10 board: every five-cell line (vertical, horizontal, down-right,
/// up-right), the lines through each cell, and each cell's neighbours up to four steps along the four
/// directions. Cells are row-major indices.
/// </summary>
internal static class BoardLines
{
    public const int N = 10;

    /// <summary>Cells of line k at [k * 5 .. k * 5 + 4].</summary>
    public static readonly int[] LineCells;

    public static readonly int LineCount;

    /// <summary>Line ids through each cell.</summary>
    public static readonly int[][] LinesThroughCell;

    /// <summary>Cells at offsets -4..4 (not 0) along row, column, down-right and up-right, on the board.</summary>
    public static readonly int[][] Neighbours;

    static BoardLines()
    {
        var lines = new List<int[]>();
        for (var r = 0; r <= 5; r++)
        for (var c = 0; c < N; c++)
            lines.Add(Line(r, c, 1, 0));
        for (var r = 0; r < N; r++)
        for (var c = 0; c <= 5; c++)
            lines.Add(Line(r, c, 0, 1));
        for (var r = 0; r <= 5; r++)
        for (var c = 0; c <= 5; c++)
            lines.Add(Line(r, c, 1, 1));
        for (var r = 4; r < N; r++)
        for (var c = 0; c <= 5; c++)
            lines.Add(Line(r, c, -1, 1));

        LineCount = lines.Count;
        LineCells = lines.SelectMany(l => l).ToArray();
        var through = Enumerable.Range(0, N * N).Select(_ => new List<int>()).ToArray();
        for (var k = 0; k < lines.Count; k++)
            foreach (var cell in lines[k])
                through[cell].Add(k);
        LinesThroughCell = through.Select(l => l.ToArray()).ToArray();

        Neighbours = new int[N * N][];
        (int dr, int dc)[] dirs = [(0, 1), (1, 0), (1, 1), (-1, 1)];
        for (var x = 0; x < N; x++)
        for (var y = 0; y < N; y++)
        {
            var list = new List<int>();
            foreach (var (dr, dc) in dirs)
                for (var d = -4; d <= 4; d++)
                {
                    if (d == 0) continue;
                    int r = x + dr * d, c = y + dc * d;
                    if (r is >= 0 and < N && c is >= 0 and < N) list.Add(r * N + c);
                }
            Neighbours[x * N + y] = list.ToArray();
        }
    }

    private static int[] Line(int r, int c, int dr, int dc) =>
        Enumerable.Range(0, 5).Select(k => (r + dr * k) * N + c + dc * k).ToArray();
}
