/*
 * Pins down the text JsonUtility writes and reads by running it on sample records defined here.
 * JsonRecord mixes fields that must be saved with members that must not, and its initial values
 * double as the expected output, so changing or reordering its fields breaks exact-text and
 * default-value checks. The tests go from object to text, from text to object, and through both,
 * then turn to missing keys, nulls, malformed text and overwriting an existing object.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Engine.Tests;

/// <summary>
/// The gap before 7 shows that JSON carries the enum's numeric value: Plum must be written as 7,
/// where its position would give 2.
/// </summary>
public enum Fruit { Apple = 0, Pear = 1, Plum = 7 }

public class JsonBase
{
    public int baseField = 1;
}

public class JsonRecord : JsonBase
{
    public bool flag;
    public string name = "default";
    /// <summary>
    /// 1L &lt;&lt; 40 is 1099511627776, too large for an int, so a reader or writer that narrowed
    /// it would be caught.
    /// </summary>
    public long big = 1L << 40;
    /// <summary>
    /// Above int.MaxValue (2147483647), so treating it as a signed int would turn it negative.
    /// </summary>
    public uint hash = 4082485056;
    public float f = 0.1f;
    public double d = 1.0 / 3.0;
    public Fruit fruit = Fruit.Plum;
    public int[] counts = { 0, 0, 0, 0 };
    public List<string> ids = new();
    public List<JsonItem> items = new();
    public JsonItem? nested;
    public JsonPoint point;
    public Dictionary<string, int> map = new();
    public Vector3 v;
    /// <summary>
    /// Private, but the attribute opts it in; notSaved below is private without the attribute and
    /// must stay out of the text.
    /// </summary>
    [SerializeField] private int hidden = 5;
    private int notSaved = 9;
    [NonSerialized] public int skipped = 3;
    public int Property { get; set; } = 11;
    public GameObject? sceneRef;
    public Action? callback;

    /// <summary>
    /// Lets the tests read the private field; being a property, it is not written itself.
    /// </summary>
    public int Hidden => hidden;
    public int NotSaved { get => notSaved; set => notSaved = value; }
}

public class JsonItem
{
    public string spotName = "";
    public string[] lastIds = Array.Empty<string>();
}

public struct JsonPoint
{
    public int x;
    public int y;
}

public class JsonUtilityTests
{
    [Fact]
    public void Keys_are_fields_in_declaration_order_base_first()
    {
        var json = JsonUtility.ToJson(new JsonRecord());
        // The float must appear as 0.1, not as its widened double 0.10000000149..., while the
        // double keeps its 16 digits. The private hidden field takes its place by declaration
        // order, after v.
        Assert.Equal(
            "{\"baseField\":1,\"flag\":false,\"name\":\"default\",\"big\":1099511627776,\"hash\":4082485056,\"f\":0.1," +
            "\"d\":0.3333333333333333,\"fruit\":7,\"counts\":[0,0,0,0],\"ids\":[],\"items\":[],\"nested\":null," +
            "\"point\":{\"x\":0,\"y\":0},\"map\":{},\"v\":{\"x\":0,\"y\":0,\"z\":0},\"hidden\":5}",
            json);
    }

    [Fact]
    public void Round_trip_keeps_every_value()
    {
        // Values sit at limits or need care: the name needs escaping, and 0.1 + 0.2 is
        // 0.30000000000000004, which loses its last digit if rounded.
        var r = new JsonRecord
        {
            flag = true, name = "é\"\n", big = long.MinValue, hash = uint.MaxValue, f = 3.4028235E+38f, d = 0.1 + 0.2,
            fruit = Fruit.Pear, counts = new[] { 1, 2, 3, 4 }, ids = new() { "a", "b" },
            items = new() { new JsonItem { spotName = "s.001", lastIds = new[] { "x" } } },
            nested = new JsonItem { spotName = "n" }, point = new JsonPoint { x = -3, y = 4 },
            map = new() { ["k"] = 9 }, v = new Vector3(1.5f, -2, 1e-7f),
        };
        var back = JsonUtility.FromJson<JsonRecord>(JsonUtility.ToJson(r, true));
        // Comparing two texts covers the written fields at once, but a field the writer dropped
        // would be absent from both, so selected values are also checked directly.
        Assert.Equal(JsonUtility.ToJson(r), JsonUtility.ToJson(back));
        Assert.Equal(0.1 + 0.2, back.d);
        Assert.Equal(3.4028235E+38f, back.f);
        Assert.Equal(new Vector3(1.5f, -2, 1e-7f), back.v);
        Assert.Equal(-3, back.point.x);
        Assert.Equal("x", back.items[0].lastIds[0]);
    }

    /// <summary>
    /// 1e-45f becomes the smallest positive float. 16777217 is 2^24 + 1, which a float cannot hold,
    /// so that case really tests 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(1e-45f)]
    [InlineData(-123456.79f)]
    [InlineData(16777217f)]
    public void Floats_round_trip_exactly(float value)
    {
        var back = JsonUtility.FromJson<JsonRecord>(JsonUtility.ToJson(new JsonRecord { f = value }));
        Assert.Equal(value, back.f);
    }

    [Fact]
    public void Missing_keys_keep_initial_values_and_unknown_keys_are_ignored()
    {
        // The unknown key holds an object with an array inside, so the reader has to skip a whole
        // nested value and still find fruit after it.
        var r = JsonUtility.FromJson<JsonRecord>("{\"flag\":true,\"somethingNew\":{\"deep\":[1,2]},\"fruit\":1}");
        Assert.True(r.flag);
        Assert.Equal(Fruit.Pear, r.fruit);
        Assert.Equal("default", r.name);
        Assert.Equal(new[] { 0, 0, 0, 0 }, r.counts);
        Assert.NotNull(r.ids);
        Assert.Equal(5, r.Hidden);
        Assert.Equal(1L << 40, r.big);
    }

    [Fact]
    public void Properties_non_serialized_and_references_are_left_out()
    {
        // Of these four keys only hidden names a saved field; the other three must leave the
        // initial values 3, 11 and 9 alone.
        var r = JsonUtility.FromJson<JsonRecord>("{\"skipped\":100,\"Property\":100,\"notSaved\":100,\"hidden\":6}");
        Assert.Equal(3, r.skipped);
        Assert.Equal(11, r.Property);
        Assert.Equal(9, r.NotSaved);
        Assert.Equal(6, r.Hidden);
        var json = JsonUtility.ToJson(new JsonRecord());
        Assert.DoesNotContain("sceneRef", json);
        Assert.DoesNotContain("callback", json);
        Assert.DoesNotContain("Property", json);
    }

    [Fact]
    public void Null_nested_values_read()
    {
        var r = JsonUtility.FromJson<JsonRecord>("{\"nested\":null,\"items\":[{\"spotName\":\"a\"}]}");
        Assert.Null(r.nested);
        Assert.Equal("a", r.items[0].spotName);
        // The element has no lastIds key, so it keeps the empty array from JsonItem's initializer.
        Assert.Empty(r.items[0].lastIds);
    }

    [Fact]
    public void Lists_and_arrays_are_never_null()
    {
        // An explicit null differs from a missing key: counts becomes empty here, whereas leaving
        // the key out keeps its four zeros.
        var r = JsonUtility.FromJson<JsonRecord>("{\"ids\":null,\"counts\":null,\"items\":[{\"lastIds\":null}]}");
        Assert.NotNull(r.ids);
        Assert.Empty(r.ids);
        Assert.Empty(r.counts);
        Assert.Empty(r.items[0].lastIds);
        var json = JsonUtility.ToJson(new JsonItem { lastIds = null! });
        Assert.Equal("{\"spotName\":\"\",\"lastIds\":[]}", json);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"flag\":")]
    [InlineData("{\"flag\":\"yes\"}")]
    [InlineData("[1,2]")]
    public void Text_that_is_not_the_record_raises(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<JsonRecord>(text));
        // The message has to name the target type, so a caller can tell which record failed to
        // load.
        Assert.Contains("JsonRecord", e.Message);
    }

    [Fact]
    public void Overwrite_changes_only_present_keys()
    {
        var r = new JsonRecord { name = "keep", flag = false };
        JsonUtility.FromJsonOverwrite("{\"flag\":true,\"ids\":[\"z\"],\"other\":1}", r);
        Assert.True(r.flag);
        Assert.Equal("keep", r.name);
        Assert.Equal(new[] { "z" }, r.ids);
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJsonOverwrite("{", r));
    }

    [Fact]
    public void Struct_records_and_null_input()
    {
        // A struct can be the root type too, and a key may be absent from it.
        var p = JsonUtility.FromJson<JsonPoint>("{\"y\":2}");
        Assert.Equal(2, p.y);
        Assert.Equal("", JsonUtility.ToJson(null));
    }

    [Fact]
    public void Pretty_print_uses_indentation()
    {
        var text = JsonUtility.ToJson(new JsonItem { spotName = "a" }, true);
        // Line endings are normalised first so the check passes whichever newline the writer uses.
        // An empty array stays on one line.
        Assert.Equal("{\n    \"spotName\": \"a\",\n    \"lastIds\": []\n}", text.Replace("\r\n", "\n"));
    }
}
