/*
 * Picks one of three modes by the first argument and returns that mode's exit code; anything else
 * prints the usage and returns 2. The simulate mode rewrites the pixels of an image, while palette
 * and search measure distances between colours. All three hand colours to ColourVision as vectors
 * with channels from 0 to 1, and Byte turns such a channel back into 0 to 255.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velkarn.Art;

// Colour-vision check for screenshots and palettes.
//   simulate IN.png OUTDIR   writes IN-deuteranopia.png, -protanopia.png, -tritanopia.png and a 2 x 2 sheet
//                            (normal, deuteranopia / protanopia, tritanopia; no labels: the default font
//                            needs a window)
//   palette HEX HEX ...      prints each pair's CIELAB distance under normal vision and each deficiency
//   search N                 tries N random four-colour sets (kept clear of the white card face and the dark
//                            chip rim) and prints the best by their smallest distance under any vision
if (args.Length >= 3 && args[0] == "simulate")
    return Simulate(args[1], args[2]);
if (args.Length >= 2 && args[0] == "search")
    return Search(int.Parse(args[1], CultureInfo.InvariantCulture));
if (args.Length >= 3 && args[0] == "palette")
    return PrintPalette(args[1..]);
Console.Error.WriteLine("usage: simulate IN.png OUTDIR | palette HEX HEX [HEX ...]");
return 2;

static unsafe int Simulate(string input, string outDir)
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    var source = Raylib.LoadImage(input);
    // LoadImage reports an unreadable file by returning an empty image, not by throwing, so the
    // width is the test.
    if (source.Width == 0)
    {
        Console.Error.WriteLine("cannot read " + input);
        return 1;
    }
    // The pixel loop steps four bytes at a time, so the source must be in this format before it is
    // copied.
    Raylib.ImageFormat(ref source, PixelFormat.UncompressedR8G8B8A8);
    Directory.CreateDirectory(outDir);
    string stem = Path.Combine(outDir, Path.GetFileNameWithoutExtension(input));
    int w = source.Width, h = source.Height;
    var sheet = Raylib.GenImageColor(w, h, Color.Black);
    Raylib.ImageFormat(ref sheet, PixelFormat.UncompressedR8G8B8A8);
    var kinds = new[] { VisionKind.Normal, VisionKind.Deuteranopia, VisionKind.Protanopia, VisionKind.Tritanopia };
    for (int k = 0; k < kinds.Length; k++)
    {
        var image = Raylib.ImageCopy(source);
        var px = (byte*)image.Data;
        // Screenshots hold few distinct colours; caching each one keeps a full-HD frame quick.
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < w * h; i++)
        {
            byte* p = px + i * 4;
            // Packs red into the lowest byte, then green and blue: 255, 128, 0 gives 255 + 128 *
            // 256 = 33023. Alpha is left out of the key and is never written, so it stays as it
            // was. The cache is made anew for each kind, since the same key maps to another colour
            // there.
            int key = p[0] | p[1] << 8 | p[2] << 16;
            if (!seen.TryGetValue(key, out int mapped))
            {
                var s = ColourVision.Simulate(new Vector3(p[0], p[1], p[2]) / 255f, kinds[k]);
                mapped = Byte(s.X) | Byte(s.Y) << 8 | Byte(s.Z) << 16;
                seen[key] = mapped;
            }
            p[0] = (byte)mapped;
            p[1] = (byte)(mapped >> 8);
            p[2] = (byte)(mapped >> 16);
        }
        // The normal picture goes only into the sheet, as its first cell.
        if (kinds[k] != VisionKind.Normal)
        {
            var path = stem + "-" + kinds[k].ToString().ToLowerInvariant() + ".png";
            Raylib.ExportImage(image, path);
            Console.WriteLine(path);
        }
        // k % 2 gives the column and k / 2, in whole numbers, the row. For a 1920 x 1080 image k =
        // 3 starts at 960, 540, and each cell is half as wide and high as the source.
        var cell = new Rectangle(k % 2 * w / 2f, k / 2 * h / 2f, w / 2f, h / 2f);
        Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, w, h), cell, Color.White);
        Raylib.UnloadImage(image);
    }
    Raylib.ExportImage(sheet, stem + "-sheet.png");
    Console.WriteLine(stem + "-sheet.png");
    Raylib.UnloadImage(sheet);
    Raylib.UnloadImage(source);
    return 0;
}

// Clamping keeps a channel that comes out slightly below 0 or above 1 from spilling into its
// neighbour's bits when packed; 0.5 gives 128.
static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

static int PrintPalette(string[] hexes)
{
    var colours = hexes.Select(Parse).ToList();
    foreach (var kind in Enum.GetValues<VisionKind>())
    {
        Console.Write(kind.ToString().PadRight(13));
        for (int i = 0; i < colours.Count; i++)
            for (int j = i + 1; j < colours.Count; j++)
            {
                // Both colours go through the same simulation before they are measured, so a pair
                // that is far apart in normal vision can come out close here.
                float d = ColourVision.DeltaE(ColourVision.Simulate(colours[i], kind), ColourVision.Simulate(colours[j], kind));
                Console.Write($" {i + 1}-{j + 1}:{d,5:0.0}");
            }
        Console.WriteLine($"   min {ColourVision.MinPairDistance(colours, kind):0.0}");
    }
    return 0;
}

static Vector3 Parse(string hex)
{
    hex = hex.TrimStart('#');
    // Red is taken from bits 16 to 23, green from 8 to 15 and blue from 0 to 7, so FF8000 gives 1,
    // about 0.502 and 0. Text that is not hexadecimal throws.
    int v = int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    return new Vector3(v >> 16 & 255, v >> 8 & 255, v & 255) / 255f;
}

static int Search(int tries)
{
    // The fixed seed makes runs repeatable, and a larger N starts with the same candidates as a
    // smaller one.
    var random = new Random(7);
    var face = new Vector3(0.984f, 0.973f, 0.945f);
    Vector3 Pick()
    {
        while (true)
        {
            // Sixteen levels per channel land on whole bytes that are multiples of 17: 7 / 15
            // becomes 119, printed by Hex as 77.
            var c = new Vector3(random.Next(16), random.Next(16), random.Next(16)) / 15f;
            float l = ColourVision.Lab(c).X;
            // Candidates are redrawn until lightness lies strictly between 28 and 88 and the
            // distance to the card face exceeds 25.
            if (l is > 28 and < 88 && ColourVision.DeltaE(c, face) > 25)
                return c;
        }
    }
    float best = 0;
    for (int t = 0; t < tries; t++)
    {
        var set = new[] { Pick(), Pick(), Pick(), Pick() };
        // A set is only as good as its closest pair under its least favourable vision kind, so the
        // minimum runs over both pairs and kinds.
        float worst = Enum.GetValues<VisionKind>().Min(k => ColourVision.MinPairDistance(set, k));
        // Only a strict improvement is printed, so the lines rise in score and the last one is the
        // best set found.
        if (worst <= best)
            continue;
        best = worst;
        Console.WriteLine($"{worst:0.0}  " + string.Join(" ", set.Select(Hex)));
    }
    return 0;
}

static string Hex(Vector3 c) => $"{Byte(c.X):X2}{Byte(c.Y):X2}{Byte(c.Z):X2}";
