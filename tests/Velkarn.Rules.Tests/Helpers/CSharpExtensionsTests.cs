/*
 * These tests pin the exact results of the CSharpExtensions helpers: short and grouped number
 * text, tolerant amount parsing, name and membership checks, JSON of a single object, picture
 * choice and shuffling. Most are tables in which each row is one edge case and the body is a
 * single call. The shuffle tests go further: RecordingRandom notes each bound requested, a second
 * generator with the same seed replays the swaps, and a long run checks that the orders come out
 * evenly.
 */
namespace Velkarn.Rules.Tests.Helpers;

public class CSharpExtensionsTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-999, "-999")]
    [InlineData(1000, "1K")]
    [InlineData(1500, "1.5K")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(2000000, "2M")]
    [InlineData(1000000000, "1B")]
    [InlineData(1250000000000, "1.25T")]
    [InlineData(long.MaxValue, "9223372.04T")]
    public void Short_number_form(long n, string expected)
    {
        // The unit is picked by size before rounding to two decimals, so 999999 becomes 999.999
        // thousand and prints as "1000K" rather than moving up to "1M". Trailing zeros are
        // dropped, and T is the last unit, so long.MaxValue keeps a long number in front of it.
        Assert.Equal(expected, CSharpExtensions.ToKMBT(n));
    }

    [Theory]
    [InlineData(1500.99, "1.5K")]
    [InlineData(-999.9, "-999")]
    [InlineData(1e30, "9223372.04T")]
    [InlineData(double.NegativeInfinity, "-9223372.04T")]
    [InlineData(double.NaN, "0")]
    public void Short_number_form_of_a_float_truncates_first(double n, string expected)
    {
        // The fraction is cut towards zero: -999.9 gives "-999", where rounding would give "-1K".
        // Values outside the range of long stop at its ends, and NaN counts as 0.
        Assert.Equal(expected, CSharpExtensions.ToKMBT(n));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(123, "123")]
    [InlineData(1234, "1,234")]
    [InlineData(123456, "123,456")]
    [InlineData(1234567, "1,234,567")]
    public void Grouped_number_form(long n, string expected)
    {
        Assert.Equal(expected, CSharpExtensions.ToKMBTFormat(n));
    }

    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("Free", 0L)]
    [InlineData("FREE", 0L)]
    [InlineData("5K", 5000L)]
    [InlineData("2M", 2000000L)]
    [InlineData("3B", 3000000000L)]
    [InlineData("1T", 1000000000000L)]
    [InlineData("250", 250L)]
    public void Tolerant_amount_reading(string? text, long expected)
    {
        // Null, empty text and "Free" in either casing read as 0. Both parsers must agree on whole
        // amounts.
        Assert.Equal(expected, CSharpExtensions.ToLong(text));
        Assert.Equal(expected, CSharpExtensions.ToDouble(text));
    }

    [Fact]
    public void Letters_are_replaced_not_multiplied()
    {
        // K turns into the digits "000", so "1.5K" becomes "1.5000". That reads as 1.5 for a
        // double and is not a whole number at all for a long.
        Assert.Equal(1.5000, CSharpExtensions.ToDouble("1.5K"));
        Assert.Throws<FormatException>(() => CSharpExtensions.ToLong("1.5K"));
        Assert.Throws<FormatException>(() => CSharpExtensions.ToLong("abc"));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("Player7", true)]
    [InlineData("two words", false)]
    [InlineData("José", false)]
    [InlineData("a_b", false)]
    [InlineData("abc\n", false)]
    public void Name_check(string name, bool ok)
    {
        // An empty name passes, and only ASCII letters and digits count. The row ending in a
        // newline matters because a regex "$" also matches just before a final newline.
        Assert.Equal(ok, CSharpExtensions.isAlphaNumeric(name));
    }

    [Fact]
    public void Membership_uses_element_equality()
    {
        Assert.True(CSharpExtensions.Contains(["JD", "JH"], "JH"));
        Assert.False(CSharpExtensions.Contains(["JD", "JH"], "jh"));
        Assert.False(CSharpExtensions.Contains(Array.Empty<string>(), "JH"));
        Assert.False(CSharpExtensions.Contains<string>(null, "JH"));
    }

    [Fact]
    public void ToJson_of_nothing_and_of_a_record()
    {
        // A null argument gives this fixed text, which is not JSON, so a reader can't parse it
        // back.
        Assert.Equal("NULL OBJECT", CSharpExtensions.ToJson(null));
        Assert.Equal("""{"type":"x","ConnectionId":""}""", CSharpExtensions.ToJson(new QuillonFamilyGames.ServerResponses.ServerBase { type = "x" }));
    }

    // Five pictures: 0 is the neutral one, players pick among 1..4.
    [Theory]
    [InlineData("bot in a private room", 5, true, true, 3, "p0")]
    [InlineData("player in a private room", 5, true, false, 3, "p3")]
    [InlineData("bot elsewhere is one further on", 5, false, true, 3, "p4")]
    [InlineData("bot index wraps at count - 1", 5, false, true, 4, "p1")]
    [InlineData("player index wraps at count - 1", 5, false, false, 7, "p3")]
    [InlineData("negative index wraps round", 5, false, false, -1, "p3")]
    [InlineData("a single picture", 1, false, true, 6, "p0")]
    [InlineData("no pictures", 0, false, false, 2, null)]
    public void Profile_picture_choice(string name, int count, bool privateRoom, bool isBot, int index, string? expected)
    {
        var pictures = Enumerable.Range(0, count).Select(i => "p" + i).ToArray();

        // With five pictures the index wraps at 4: a player's 7 gives 7 mod 4 = 3, and -1 also
        // wraps to 3. A bot outside a private room gets one more, so 4 wraps to 0 and gives p1.
        // One picture has to be handled apart, since wrapping at count - 1 would divide by zero.
        // The row name is passed as the failure message.
        Assert.True(expected == CSharpExtensions.GetProfilePicture(pictures, privateRoom, [1, 2, 3], isBot, index), name);
    }

    /// <summary>
    /// Records the bound of each draw while still returning the seeded numbers. It only sees calls
    /// to Next(int), so a shuffle using another overload would leave Bounds empty.
    /// </summary>
    private sealed class RecordingRandom(int seed) : Random(seed)
    {
        public readonly List<int> Bounds = new();

        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return base.Next(maxValue);
        }
    }

    [Fact]
    public void Shuffle_draws_from_the_end_and_leaves_a_single_item_alone()
    {
        var one = new RecordingRandom(1);
        var single = new List<int> { 42 };
        CSharpExtensions.Shuffle(single, one);
        Assert.Equal([42], single);
        Assert.Empty(one.Bounds);

        var rng = new RecordingRandom(3);
        var list = Enumerable.Range(0, 6).ToList();
        CSharpExtensions.Shuffle(list, rng);
        // Six items need five draws, each over the part not yet shuffled; the last remaining item
        // needs none.
        Assert.Equal([6, 5, 4, 3, 2], rng.Bounds);
        Assert.Equal(Enumerable.Range(0, 6), list.Order());

        // Same swaps by hand: pick k in 0..n-1, then swap k with the last unshuffled index.
        var replay = new Random(3);
        // The recorder passes its draws on to the base class, so a plain Random with the same seed
        // yields the same numbers and the replay must end in the same order.
        var expected = Enumerable.Range(0, 6).ToArray();
        for (var n = 6; n > 1; n--)
        {
            var k = replay.Next(n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Shuffle_is_uniform_over_the_orders_of_three()
    {
        var rng = new Random(9);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 60000; i++)
        {
            var l = new List<char> { 'a', 'b', 'c' };
            CSharpExtensions.Shuffle(l, rng);
            var key = new string(l.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Each of the six orders is expected 10000 times. A biased shuffle that draws from all
        // three positions at every step would give some orders about 8900 and others about 11100,
        // both outside the range. The fixed seed keeps the outcome repeatable.
        Assert.All(counts.Values, n => Assert.InRange(n, 9400, 10600));
    }
}
