/*
 * Compares the JSON that PlayerRecordJson writes by hand with what JsonUtility gives for the same
 * record, character by character. Records builds a player and a tracking record for each named
 * case, using reflection to fill their fields, so a field added later is covered without a change
 * here. Written runs the hand-written code into a buffer and returns the text. A second test sends
 * records through SaveDataManager and a store in memory.
 */
using System.Buffers;
using System.Collections;
using System.Reflection;
using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Core;
using Peelery.Game.Services;

namespace Peelery.Game.Tests;

/// <summary>The hand-written writer of the records saved on every move against the serializer's own output.</summary>
public class ShellRecordWriterTests
{
    public static TheoryData<string> Cases => new() { "fresh", "every field set", "nulls", "doubles that are not numbers" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Writes_what_the_serializer_writes(string kind)
    {
        var (user, tracking) = Records(kind);
        Assert.Equal(JsonUtility.ToJson(user), Written(w => PlayerRecordJson.Write(w, user)));
        Assert.Equal(JsonUtility.ToJson(tracking), Written(w => PlayerRecordJson.Write(w, tracking)));
    }

    [Fact]
    public void A_saved_record_reads_back_whole_through_the_store()
    {
        var store = new MemoryPreferenceStore();
        var save = new SaveDataManager(store);
        var (user, _) = Records("every field set");
        save.SetData("userData", user, PlayerRecordJson.Write);
        var shorter = new UserData { currLevel = 4 };
        save.SetData("userData", shorter, PlayerRecordJson.Write); // the store's reused bytes hold the shorter record only
        Assert.Equal(JsonUtility.ToJson(shorter), store.GetString("userData", ""));
        save.SetData("audio", new AudioSetting());
        Assert.Equal(JsonUtility.ToJson(new AudioSetting()), store.GetString("audio", ""));
        // Three SetData calls give three saves, so each call flushes once, with or without a
        // writer passed in.
        Assert.Equal(3, store.saveCount);
    }

    private static string Written(Action<System.Text.Json.Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using var w = JsonUtility.CreateWriter(buffer);
        write(w);
        // The JSON writer holds back its output until flushed; without this the buffer would be
        // read too early, since disposal comes after the text is taken.
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static (UserData, TrackingData) Records(string kind)
    {
        var user = new UserData();
        var tracking = new TrackingData();
        // "fresh" has no case of its own and leaves both records as their constructors made them.
        switch (kind)
        {
            case "every field set":
                Fill(user, 1);
                Fill(tracking, 2);
                break;
            case "nulls":
                Fill(user, 3);
                Fill(tracking, 4);
                // The records are filled first, so number and flag fields keep distinct values
                // while every reference field becomes null.
                foreach (var record in new object[] { user, tracking })
                    foreach (var f in Fields(record.GetType()))
                        if (!f.FieldType.IsValueType) f.SetValue(record, null);
                // Nulls inside collections need their own check, so the list comes back with two
                // filled moves and a null one, and the first move loses its inner array.
                Fill(user.moves = new List<ActionMove>(), 5);
                user.moves.Add(null!);
                user.featureDatas = new FeatureData[] { null!, new() { unlocked = true } };
                user.moves[0].lastIds = null!;
                break;
            case "doubles that are not numbers":
                tracking.playTimeFirstSessionInMinutes = double.NaN;
                // One tracking record can carry one such double, so NaN goes back to the caller
                // and both infinities are compared right here.
                var again = new TrackingData { playTimeFirstSessionInMinutes = double.NegativeInfinity };
                Assert.Equal(JsonUtility.ToJson(again), Written(w => PlayerRecordJson.Write(w, again)));
                again.playTimeFirstSessionInMinutes = double.PositiveInfinity;
                Assert.Equal(JsonUtility.ToJson(again), Written(w => PlayerRecordJson.Write(w, again)));
                break;
        }
        return (user, tracking);
    }

    private static IEnumerable<FieldInfo> Fields(Type t) =>
        t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)));

    /// <summary>Gives every stored field a value of its own (texts that need escaping, extremes of the number types).</summary>
    private static void Fill(object record, int seed)
    {
        // Arrays do not come this way, because Value builds them itself; the element type is
        // therefore the list's generic argument. Seed 5 gives items with seeds 50 and 51.
        if (record is IList list)
        {
            var element = list.GetType().GetGenericArguments()[0];
            for (int i = 0; i < 2; i++) list.Add(Value(element, seed * 10 + i, "item"));
            return;
        }
        // The seed rises with each field, so two fields of the same number type written in the
        // wrong order show up as a difference.
        foreach (var f in Fields(record.GetType())) f.SetValue(record, Value(f.FieldType, seed++, f.Name));
    }

    private static object Value(Type t, int seed, string name)
    {
        if (t == typeof(bool)) return seed % 2 == 0;
        // Every third seed lands near the lower limit: 3 gives -2147483645, while 4 gives 31676.
        if (t == typeof(int)) return seed % 3 == 0 ? int.MinValue + seed : seed * 7919;
        if (t == typeof(uint)) return uint.MaxValue - (uint)seed;
        if (t == typeof(long)) return long.MaxValue - seed;
        // A third has no finite binary or decimal form, so the result needs its full digits and
        // shows any difference in number formatting.
        if (t == typeof(double)) return 1.0 / 3 + seed;
        if (t == typeof(string)) return $"{name} \"{seed}\" é ✓ <&> \\ \u0001 😀";
        if (t.IsArray)
        {
            var a = Array.CreateInstance(t.GetElementType()!, 3);
            for (int i = 0; i < 3; i++) a.SetValue(Value(t.GetElementType()!, seed * 10 + i, name), i);
            return a;
        }
        // Lists and nested records end up here and are filled in turn. The type needs a
        // constructor without parameters, and a type holding itself would recurse without end.
        var made = Activator.CreateInstance(t)!;
        Fill(made, seed);
        return made;
    }
}
