using System.Globalization;
using System.IO.Compression;
using System.Text;
using Peelery.Engine;
using Peelery.Game.Scene;

namespace Peelery.Game.Core;

/// <summary>Shared utilities: hashing, number and coin formatting, compressed text, enum, collection and random helpers.</summary>
public static partial class Util
{
    private static readonly CultureInfo EnUs = CultureInfo.InvariantCulture; // same separators as en-US: "," groups, "." decimals
    private const string COIN_SPRITE = "<sprite name=coin>";

    // ----- hashing -----

    /// <summary>Name hash of stored per-type records: h = h * 0x811C9DC5 xor (low byte of each code unit).</summary>
    public static uint Hash(string text)
    {
        uint h = 0;
        foreach (char c in text)
            h = unchecked(h * 0x811C9DC5u) ^ (uint)(c & 0xFF);
        return h;
    }

    // ----- numbers and coins -----

    public static string CurrencyToString(double value)
    {
        if (value >= 50 && value < 1_000_000) return value.ToString("#,##0", EnUs);
        int n = 0;
        if (value >= 1000)
        {
            // The suffix table ends at 1000^108; larger values stay at the last suffix.
            while (value >= 1000 && n < Annotation.SUFFIX.Length - 1)
            {
                value /= 1000;
                n++;
            }
        }
        return value.ToString("#,##0.##", EnUs) + Annotation.SUFFIX[n];
    }

    public static string CoinToDisplayString(int coin) => COIN_SPRITE + CurrencyToString(coin);

    public static string CoinToDisplayString(string text) => string.Format(CultureInfo.InvariantCulture, COIN_SPRITE + "{0}", text);

    public static string CoinToPriceString(int coin) =>
        COIN_SPRITE + (coin <= 0 ? "FREE" : coin.ToString(CultureInfo.InvariantCulture));

    public static string CoinToFormattedPriceString(int coin) =>
        COIN_SPRITE + (coin <= 0 ? "FREE" : CurrencyToString(coin));

    private static readonly string[] SizeUnits = { "B", "KB", "MB", "GB", "TB" };

    public static string FileSize(double length)
    {
        int unit = 0;
        while (length >= 1024 && unit < SizeUnits.Length - 1)
        {
            length /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:0.##}{1}", length, SizeUnits[unit]);
    }

    public static string Percent(double p) => string.Format(CultureInfo.CurrentCulture, "{0:P2}", p);

    // ----- compressed text -----

    /// <summary>A complete gzip member holding nothing (the stream class writes no member for empty input).</summary>
    private static readonly byte[] EmptyGzipMember =
        { 0x1f, 0x8b, 0x08, 0x00, 0, 0, 0, 0, 0x00, 0xff, 0x03, 0x00, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>Base64 of (input length as 4-byte little-endian int, then the gzip of the input).</summary>
    public static string CompressData(byte[] bytes)
    {
        using var buffer = new MemoryStream();
        Span<byte> len = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(len, bytes.Length);
        buffer.Write(len);
        if (bytes.Length == 0) buffer.Write(EmptyGzipMember);
        else
        {
            using var gz = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true);
            gz.Write(bytes, 0, bytes.Length);
        }
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reverses <see cref="CompressData"/>; bad Base64, a short frame or a damaged stream raise an error.</summary>
    public static byte[] DecompressData(string text)
    {
        byte[] frame = Convert.FromBase64String(text);
        if (frame.Length < 4) throw new InvalidDataException("compressed text is shorter than its length header");
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(frame);
        if (length < 0) throw new InvalidDataException($"compressed text declares a negative length {length}");
        using var gz = new GZipStream(new MemoryStream(frame, 4, frame.Length - 4), CompressionMode.Decompress);
        // Read through a growing buffer so that a damaged length header cannot demand a huge allocation.
        using var output = new MemoryStream();
        var chunk = new byte[81920];
        while (output.Length < length)
        {
            int want = (int)Math.Min(chunk.Length, length - output.Length);
            int read = gz.Read(chunk, 0, want);
            if (read == 0) throw new InvalidDataException($"compressed text holds {output.Length} of the {length} bytes it declares");
            output.Write(chunk, 0, read);
        }
        if (length == 0)
        {
            // Still validate the (empty) gzip member.
            _ = gz.Read(chunk, 0, 1);
        }
        return output.ToArray();
    }

    public static string CompressConfigData(string gameConfigJson) =>
        JsonUtility.ToJson(new CompressedData { data = CompressData(Encoding.UTF8.GetBytes(gameConfigJson)) });

    public static string DecompressConfigData(string text)
    {
        var compressed = JsonUtility.FromJson<CompressedData>(text) ?? throw new InvalidDataException("no compressed record");
        return Encoding.UTF8.GetString(DecompressData(compressed.data));
    }

    // ----- random -----

    // The session's random source is passed in (the game keeps no shared one).

    /// <summary>Uniform integer in [min, max) from <paramref name="random"/>; <paramref name="min"/> when the range is empty.</summary>
    public static int Random(System.Random random, int min, int max) => max <= min ? min : random.Next(min, max);

    public static bool Roll(System.Random random, int chance) => Random(random, 0, 100) < chance;

    public static T PickRandom<T>(System.Random random, T[] array) => array[Random(random, 0, array.Length)];

    public static T GetRandomEnum<T>(System.Random random) where T : struct, Enum => PickRandom(random, Enum.GetValues<T>());

    // ----- enums -----

    public static T[] GetEnumValues<T>() where T : struct, Enum => Enum.GetValues<T>();
    public static string[] GetEnumNames<T>() where T : struct, Enum => Enum.GetNames<T>();
    public static int GetEnumCount<T>() where T : struct, Enum => Enum.GetValues<T>().Length;

    /// <summary>The member named <paramref name="text"/>; default for null or empty; a name that is no member raises.</summary>
    public static T ToEnum<T>(string? text) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return default;
        if (Array.IndexOf(Enum.GetNames<T>(), text) < 0)
            throw new ArgumentException($"'{text}' is not a member of {typeof(T).Name}");
        return Enum.Parse<T>(text);
    }

    // ----- collections -----

    public static void Shuffle<T>(IList<T> list, int seed)
    {
        var rng = new System.Random(seed);
        int n = list.Count;
        while (n > 1)
        {
            int j = rng.Next(n);
            n--;
            (list[j], list[n]) = (list[n], list[j]);
        }
    }

    public static bool IsNullOrEmpty<T>(T[]? array) => array == null || array.Length == 0;

    public static T? SafeGet<T>(T[]? array, int i) =>
        array == null || i < 0 || i >= array.Length ? default : array[i];

    public static TValue? SafeGet<TKey, TValue>(IDictionary<TKey, TValue>? dictionary, TKey key) where TKey : notnull =>
        dictionary != null && dictionary.TryGetValue(key, out var v) ? v : default;

    public static void SafeSet<TKey, TValue>(IDictionary<TKey, TValue> dictionary, TKey key, TValue value) where TKey : notnull =>
        dictionary[key] = value;

    public static void SafeAdd<T>(IList<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    public static void SafeInvoke(Action? action) => action?.Invoke();
    public static void SafeInvoke<T1>(Action<T1>? action, T1 a) => action?.Invoke(a);
    public static void SafeInvoke<T1, T2>(Action<T1, T2>? action, T1 a, T2 b) => action?.Invoke(a, b);
    public static void SafeInvoke<T1, T2, T3>(Action<T1, T2, T3>? action, T1 a, T2 b, T3 c) => action?.Invoke(a, b, c);

    public static TOut[] ToArray<TIn, TOut>(TIn[] array, Func<TIn, TOut> func)
    {
        var result = new TOut[array.Length];
        for (int i = 0; i < array.Length; i++) result[i] = func(array[i]);
        return result;
    }

    public static T[] CreateArray<T>(T value, int count)
    {
        var result = new T[Math.Max(0, count)];
        Array.Fill(result, value);
        return result;
    }

    /// <summary>The integers from <paramref name="start"/> up to but not including <paramref name="count"/>.</summary>
    public static int[] CreateIntArray(int start, int count)
    {
        if (count <= start) return Array.Empty<int>();
        var result = new int[count - start];
        for (int i = 0; i < result.Length; i++) result[i] = start + i;
        return result;
    }

    public static Dictionary<TKey, TValue> AddDictionary<TKey, TValue>(Dictionary<TKey, TValue> a, Dictionary<TKey, TValue> b) where TKey : notnull
    {
        foreach (var pair in b)
            if (!a.ContainsKey(pair.Key)) a.Add(pair.Key, pair.Value);
        return a;
    }
}

public static partial class Util
{
    /// <summary>
    /// Shows a web page: the no-internet popup when offline, nothing on a platform without a web view,
    /// otherwise the page in the system's browser (the desktop's web view).
    /// </summary>
    public static void ShowWebView(IWebViewHost main, string url)
    {
        if (!main.InternetAvailable)
        {
            main.QueuePopup(PopupState.NoInternet);
            return;
        }
        if (main.OSVersion is not int os || os < 21) return;
        main.OpenURL(url);
    }

    /// <summary>Position of a world point in the canvas rectangle, relative to its centre (main camera).</summary>
    public static System.Numerics.Vector2 GetUIPosition(RectTransform canvasRect, System.Numerics.Vector3 worldPos) =>
        GetUIPosition(new System.Numerics.Vector2(canvasRect.rect.width, canvasRect.rect.height), worldPos);

    /// <summary>Position of a world point in a canvas rectangle of <paramref name="canvasSize"/>, relative to its centre.</summary>
    public static System.Numerics.Vector2 GetUIPosition(System.Numerics.Vector2 canvasSize, System.Numerics.Vector3 worldPos, Camera? camera = null)
    {
        var cam = camera ?? Camera.main;
        if (cam == null) return System.Numerics.Vector2.Zero;
        var vp = cam.WorldToViewportPoint(worldPos);
        return new System.Numerics.Vector2(vp.X * canvasSize.X - canvasSize.X * 0.5f, vp.Y * canvasSize.Y - canvasSize.Y * 0.5f);
    }
}

public static partial class Util
{
    /// <summary>An overlay canvas (sort order 10, scaled from a 600 x 600 reference, match 0.5).</summary>
    public static GameObject CreateCanvas(string name) => UIFactory.CreateCanvas(name);

    /// <summary>An input event system named "Event System" when none exists.</summary>
    public static void CreateDefaultEventSystem() => UIFactory.CreateEventSystem();
}
