/*
 * Pins down the exact results of the Util helpers: hashing, number and price texts, compressed
 * save frames, seeded shuffling, enum parsing and small collection helpers. Each test calls static
 * methods directly and shares no state with the others. Many expectations are literal values, so a
 * change in rounding, suffixes, frame layout or the order of random draws shows up here even when
 * the helper still looks reasonable.
 */
using System.Text;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

public class UtilTests
{
    /// <summary>
    /// The value for "abc" is above int.MaxValue, so the result has to stay unsigned.
    /// </summary>
    [Theory]
    [InlineData("", 0u)]
    [InlineData("a", 97u)]
    [InlineData("abc", 4082485056u)]
    public void Hash_matches_known_values(string text, uint expected) => Assert.Equal(expected, Util.Hash(text));

    [Fact]
    public void Hash_ignores_the_high_byte_of_each_character()
    {
        Assert.Equal(Util.Hash("a"), Util.Hash("\u0161")); // 0x0161 has low byte 0x61 = 'a'
        // Guards against a hash so coarse that ordinary names collide.
        Assert.NotEqual(Util.Hash("FlyingItem"), Util.Hash("Interstitial"));
    }

    /// <summary>
    /// Values below a million are written out with grouping, so K does not appear even at 999,999.
    /// The suffix is picked before rounding to two decimals: 999,999,999 is 999.999999 million,
    /// which rounds to 1,000 and keeps its M instead of becoming 1B. 1e15 is 1000 to the fifth
    /// power and so takes entry 5 of the table, "aa".
    /// </summary>
    [Theory]
    [InlineData(7, "7")]
    [InlineData(12.5, "12.5")]
    [InlineData(49.999, "50")]
    [InlineData(50, "50")]
    [InlineData(1234, "1,234")]
    [InlineData(999_999, "999,999")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1_500_000, "1.5M")]
    [InlineData(2_345_678_901, "2.35B")]
    [InlineData(999_999_999, "1,000M")]
    [InlineData(1e15, "1aa")]
    public void CurrencyToString_examples(double value, string expected) => Assert.Equal(expected, Util.CurrencyToString(value));

    [Fact]
    public void CurrencyToString_of_values_beyond_the_suffix_table_stops_at_the_last_suffix()
    {
        // 1e300 is 1000 to the power 100, and entry 100 is "dr": "da" sits at 83 and r is 17
        // letters further. Finite doubles end near 1.8e308, at entry 102, so infinity is what
        // drives the search to the end of the table.
        Assert.Equal("2dr", Util.CurrencyToString(2e300));
        Assert.EndsWith("dz", Util.CurrencyToString(double.PositiveInfinity));
    }

    [Fact]
    public void Suffix_table_has_109_entries_in_order()
    {
        // Five short entries, the empty one included, plus four blocks of 26 letter pairs: 5 + 4 *
        // 26 = 109. The block starting with "b" therefore begins at 5 + 26 = 31.
        Assert.Equal(109, Annotation.SUFFIX.Length);
        Assert.Equal(new[] { "", "K", "M", "B", "T", "aa", "ab" }, Annotation.SUFFIX.Take(7));
        Assert.Equal("ba", Annotation.SUFFIX[31]);
        Assert.Equal("dz", Annotation.SUFFIX[108]);
    }

    /// <summary>
    /// Zero and negative prices both read as free, and this variant writes no thousands separator.
    /// </summary>
    [Theory]
    [InlineData(0, "<sprite name=coin>FREE")]
    [InlineData(-5, "<sprite name=coin>FREE")]
    [InlineData(1500, "<sprite name=coin>1500")]
    public void CoinToPriceString_examples(int coin, string expected) => Assert.Equal(expected, Util.CoinToPriceString(coin));

    [Fact]
    public void Coin_display_helpers_put_the_coin_sprite_in_front()
    {
        // The display form groups thousands where the price form above does not. The string
        // overload only adds the sprite, and the formatted form shortens large amounts.
        Assert.Equal("<sprite name=coin>1,500", Util.CoinToDisplayString(1500));
        Assert.Equal("<sprite name=coin>x2", Util.CoinToDisplayString("x2"));
        Assert.Equal("<sprite name=coin>1.5M", Util.CoinToFormattedPriceString(1_500_000));
        Assert.Equal("<sprite name=coin>FREE", Util.CoinToFormattedPriceString(0));
    }

    /// <summary>
    /// Units step by 1024 and end at TB. The last case is 2 to the power 60; divided by 2 to the
    /// power 40 it leaves 2 to the power 20, so the number grows instead of the unit.
    /// </summary>
    [Theory]
    [InlineData(512, "512B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "1.5KB")]
    [InlineData(1_048_576, "1MB")]
    [InlineData(1152921504606846976d, "1048576TB")]
    public void FileSize_examples(double length, string expected) => Assert.Equal(expected, Util.FileSize(length));

    /// <summary>
    /// Covers no bytes, a single zero byte, multi-byte UTF-8 text and 200,000 random bytes that
    /// gzip can hardly shrink. The fixed seed makes a failure repeatable.
    /// </summary>
    public static IEnumerable<object[]> Payloads()
    {
        yield return new object[] { Array.Empty<byte>() };
        yield return new object[] { new byte[] { 0 } };
        yield return new object[] { Encoding.UTF8.GetBytes("{\"currLevel\":3,\"name\":\"Ünïcödé ✓\"}") };
        var big = new byte[200_000];
        new System.Random(7).NextBytes(big);
        yield return new object[] { big };
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Compressed_text_round_trips(byte[] payload)
    {
        // The text is Base64 over a frame: a four-byte length of the uncompressed data, then a
        // gzip stream. Checking the frame itself, and not just the round trip, keeps both
        // directions from changing the format together unnoticed.
        var text = Util.CompressData(payload);
        var frame = Convert.FromBase64String(text);
        Assert.Equal(payload.Length, BitConverter.ToInt32(frame, 0));
        Assert.Equal(0x1f, frame[4]); // gzip magic follows the length
        Assert.Equal(0x8b, frame[5]);
        Assert.Equal(payload, Util.DecompressData(text));
    }

    [Fact]
    public void Empty_input_compresses_to_four_zero_bytes_and_an_empty_gzip_member()
    {
        var frame = Convert.FromBase64String(Util.CompressData(Array.Empty<byte>()));
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, frame.Take(4));
        // Four length bytes and the ten-byte gzip header are not enough: the compressed block and
        // trailer must be there too, even when there is nothing to compress.
        Assert.True(frame.Length > 4 + 10);
    }

    /// <summary>
    /// The two inputs fail at different stages: the first is not valid Base64, the second decodes
    /// but cannot hold the length.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("AAA=")] // two bytes: shorter than the header
    public void DecompressData_rejects_bad_frames(string text) =>
        Assert.ThrowsAny<Exception>(() => Util.DecompressData(text));

    [Fact]
    public void DecompressData_rejects_a_damaged_stream_and_a_lying_length()
    {
        var frame = Convert.FromBase64String(Util.CompressData(Encoding.UTF8.GetBytes("hello hello hello")));
        var damaged = (byte[])frame.Clone();
        // The gzip header fills bytes 4 to 13 of the frame, so flipping bits from 14 on leaves
        // length and header intact and damages only the compressed data and trailer.
        for (int i = 14; i < damaged.Length; i++) damaged[i] ^= 0x5A;
        Assert.ThrowsAny<Exception>(() => Util.DecompressData(Convert.ToBase64String(damaged)));

        var lying = (byte[])frame.Clone();
        // The stream stays valid, but the length now claims int.MaxValue bytes where the text has
        // 17. The mismatch has to raise an error.
        BitConverter.GetBytes(int.MaxValue).CopyTo(lying, 0);
        Assert.ThrowsAny<Exception>(() => Util.DecompressData(Convert.ToBase64String(lying)));
    }

    [Fact]
    public void Save_and_config_compression_round_trip()
    {
        // Values are set in both the user and the tracking half, including a list entry, so losing
        // either half in the round trip is noticed.
        var save = new CloudSaveData();
        save.userData.currLevel = 12;
        save.userData.storageIds.Add("Heart");
        save.trackingData.sessionNumber = 4;
        var restored = Util.DecompressUserData(Util.CompressSaveData(save))!;
        Assert.Equal(12, restored.userData.currLevel);
        Assert.Equal(new[] { "Heart" }, restored.userData.storageIds);
        Assert.Equal(4, restored.trackingData.sessionNumber);

        var json = new GameConfig().ToString();
        Assert.Equal(json, Util.DecompressConfigData(Util.CompressConfigData(json)));
    }

    [Fact]
    public void Shuffle_is_fixed_by_its_seed_and_keeps_every_element()
    {
        var a = Enumerable.Range(0, 20).ToList();
        var b = Enumerable.Range(0, 20).ToList();
        Util.Shuffle(a, 42);
        Util.Shuffle(b, 42);
        Assert.Equal(a, b);
        // Without this check a shuffle that did nothing would pass the comparisons around it.
        Assert.NotEqual(Enumerable.Range(0, 20), a);
        Assert.Equal(Enumerable.Range(0, 20), a.OrderBy(x => x));

        // Same steps as the description: for n from count down to 2, j in [0, n), swap j and n-1.
        var expected = Enumerable.Range(0, 20).ToList();
        var rng = new System.Random(42);
        for (int n = expected.Count; n > 1;)
        {
            // The draw uses n before it is lowered, so j may equal the last index and an element
            // can stay in place. In the first round j is 0 to 19 and swaps with index 19. Drawing
            // after the decrement would change the order that a given seed yields.
            int j = rng.Next(n);
            n--;
            (expected[j], expected[n]) = (expected[n], expected[j]);
        }
        Assert.Equal(expected, a);
    }

    [Fact]
    public void ToEnum_parses_names_gives_default_for_empty_and_rejects_unknown()
    {
        Assert.Equal(FeatureType.Interstitial, Util.ToEnum<FeatureType>("Interstitial"));
        // Empty and null both give the enum's default, the member with value 0. Unknown names
        // throw, and so does "1", although Enum.Parse would accept a number.
        Assert.Equal(FeatureType.FlyingItem, Util.ToEnum<FeatureType>(""));
        Assert.Equal(FeatureType.FlyingItem, Util.ToEnum<FeatureType>(null));
        Assert.Throws<ArgumentException>(() => Util.ToEnum<FeatureType>("Bogus"));
        Assert.Throws<ArgumentException>(() => Util.ToEnum<FeatureType>("1"));
    }

    [Fact]
    public void Collection_helpers()
    {
        // The end is exclusive, so equal bounds give an empty array.
        Assert.Equal(new[] { 2, 3, 4 }, Util.CreateIntArray(2, 5));
        Assert.Empty(Util.CreateIntArray(5, 5));
        Assert.Equal(new[] { "x", "x", "x" }, Util.CreateArray("x", 3));
        Assert.True(Util.IsNullOrEmpty<int>(null));
        Assert.True(Util.IsNullOrEmpty(Array.Empty<int>()));
        // An index past the end, a null array or a missing key gives the type's default instead of
        // an exception.
        Assert.Equal(0, Util.SafeGet(new[] { 1, 2 }, 2));
        Assert.Equal(2, Util.SafeGet(new[] { 1, 2 }, 1));
        Assert.Null(Util.SafeGet<string>(null, 0));
        var list = new List<int> { 1 };
        // A value already in the list is not added again.
        Util.SafeAdd(list, 1);
        Util.SafeAdd(list, 2);
        Assert.Equal(new[] { 1, 2 }, list);
        var a = new Dictionary<string, int> { ["a"] = 1 };
        // On a shared key the target keeps its own value: "a" stays 1, and only "b" is taken over.
        Util.AddDictionary(a, new Dictionary<string, int> { ["a"] = 9, ["b"] = 2 });
        Assert.Equal(1, a["a"]);
        Assert.Equal(2, a["b"]);
        Assert.Equal(0, Util.SafeGet(a, "zz"));
        Assert.Equal(new[] { "1", "2" }, Util.ToArray(new[] { 1, 2 }, i => i.ToString()));
        Assert.Equal(3, Util.GetEnumCount<FeatureType>());
    }

    [Fact]
    public void Random_helpers_stay_in_range()
    {
        var random = new Random(3);
        for (int i = 0; i < 200; i++)
        {
            // The upper bound is exclusive, so 5 may not appear. Equal bounds, checked below,
            // return that bound.
            int r = Util.Random(random, 2, 5);
            Assert.InRange(r, 2, 4);
        }
        Assert.Equal(7, Util.Random(random, 7, 7));
        // The chance is a percentage: 0 must fail and 100 must succeed whatever number is drawn.
        Assert.False(Util.Roll(random, 0));
        Assert.True(Util.Roll(random, 100));
    }
}
