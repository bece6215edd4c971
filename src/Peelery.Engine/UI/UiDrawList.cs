using System.Numerics;

namespace Peelery.Engine;

public enum UiDrawKind : byte
{
    /// <summary>Indexed triangles of <see cref="UiDrawList.Vertices"/> with one texture.</summary>
    Triangles = 0,
    /// <summary>One text run (<see cref="UiDrawList.TextRuns"/>), drawn with the backend's font.</summary>
    Text = 1,
}

/// <summary>
/// One vertex of the interface draw list. <see cref="position"/> is in window pixels with the origin at
/// the TOP-LEFT corner and Y growing downwards; <see cref="uv"/> is a texture coordinate with (0, 0) at
/// the top-left of the texture; <see cref="color"/> multiplies the texture (CanvasGroup alpha included).
/// </summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;

    public UiVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// A text run: a piece of text in one size, weight and colour. <see cref="position"/> is the top-left
/// corner of the run's glyph box in window pixels (origin top-left): the baseline is at
/// position.y + ascent(fontSize) of the font metrics. <see cref="rotation"/> is in degrees, clockwise on screen.
/// </summary>
public struct UiTextRun
{
    public string text;
    public float fontSize;
    public bool bold;
    public bool italic;
    public Color color;
    public Vector2 position;
    public float rotation;
    public Font? font;
}

/// <summary>
/// One draw command. For <see cref="UiDrawKind.Triangles"/>, indices [firstIndex, firstIndex+indexCount)
/// of <see cref="UiDrawList.Indices"/> point into <see cref="UiDrawList.Vertices"/> (absolute positions).
/// A null <see cref="texture"/> means a plain white texture. When <see cref="clipped"/> is set, drawing is
/// limited to <see cref="clipRect"/> (window pixels, origin top-left: x, y of the top-left corner, size).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    public Texture2D? texture;
    public Material? material;
    public int firstIndex;
    public int indexCount;
    public int textRun;
    public bool clipped;
    public Rect clipRect;
}

/// <summary>
/// The interface's drawing for one frame, in order: later commands draw over earlier ones. Buffers are
/// reused between frames, so steady-state building allocates nothing. Quads are four vertices in the
/// order bottom-left, top-left, top-right, bottom-right of the element, indexed (0,1,2) (2,3,0).
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] vertices = new UiVertex[1024];
    private int[] indices = new int[1536];
    private UiDrawCommand[] commands = new UiDrawCommand[128];
    private UiTextRun[] runs = new UiTextRun[64];
    private int vertexCount, indexCount, commandCount, runCount;

    /// <summary>Window size in pixels the list was built for.</summary>
    public int screenWidth, screenHeight;

    public ReadOnlySpan<UiVertex> Vertices => new(vertices, 0, vertexCount);
    public ReadOnlySpan<int> Indices => new(indices, 0, indexCount);
    public ReadOnlySpan<UiDrawCommand> Commands => new(commands, 0, commandCount);
    public ReadOnlySpan<UiTextRun> TextRuns => new(runs, 0, runCount);
    public int CommandCount => commandCount;

    /// <summary>Grows each time the list is built anew, so a renderer can keep what it made of the last one.</summary>
    public int version { get; private set; }

    public void Clear() { vertexCount = indexCount = commandCount = runCount = 0; version++; }

    // Current clip for the commands that follow.
    internal bool clipOn;
    internal Rect clip;

    internal void SetClip(bool on, Rect rect) { clipOn = on; clip = rect; }

    /// <summary>Starts (or continues) a triangle batch; returns the first vertex index for the caller.</summary>
    internal int BeginTriangles(Texture2D? texture, Material? material, int vertexNeed, int indexNeed)
    {
        Ensure(ref vertices, vertexCount + vertexNeed);
        Ensure(ref indices, indexCount + indexNeed);
        bool merge = commandCount > 0;
        if (merge)
        {
            ref var last = ref commands[commandCount - 1];
            merge = last.kind == UiDrawKind.Triangles && ReferenceEquals(last.texture, texture) && ReferenceEquals(last.material, material)
                    && last.clipped == clipOn && (!clipOn || last.clipRect == clip) && last.firstIndex + last.indexCount == indexCount;
        }
        if (!merge)
        {
            Ensure(ref commands, commandCount + 1);
            commands[commandCount++] = new UiDrawCommand
            {
                kind = UiDrawKind.Triangles, texture = texture, material = material, firstIndex = indexCount, indexCount = 0,
                textRun = -1, clipped = clipOn, clipRect = clip,
            };
        }
        return vertexCount;
    }

    internal void AddVertex(in UiVertex v) => vertices[vertexCount++] = v;

    internal void AddIndex(int i)
    {
        indices[indexCount++] = i;
        commands[commandCount - 1].indexCount++;
    }

    internal void AddTextRun(in UiTextRun run)
    {
        Ensure(ref runs, runCount + 1);
        Ensure(ref commands, commandCount + 1);
        runs[runCount] = run;
        commands[commandCount++] = new UiDrawCommand
        {
            kind = UiDrawKind.Text, textRun = runCount, firstIndex = indexCount, clipped = clipOn, clipRect = clip,
        };
        runCount++;
    }

    /// <summary>Adds a screen-space rectangle (window pixels, origin top-left) with a flat colour or texture.</summary>
    public void AddScreenRect(Rect r, Color color, Texture2D? texture = null, Rect? uv = null)
    {
        int b = BeginTriangles(texture, null, 4, 6);
        var u = uv ?? new Rect(0, 0, 1, 1);
        AddVertex(new UiVertex(new Vector2(r.xMin, r.yMax), new Vector2(u.xMin, u.yMax), color));
        AddVertex(new UiVertex(new Vector2(r.xMin, r.yMin), new Vector2(u.xMin, u.yMin), color));
        AddVertex(new UiVertex(new Vector2(r.xMax, r.yMin), new Vector2(u.xMax, u.yMin), color));
        AddVertex(new UiVertex(new Vector2(r.xMax, r.yMax), new Vector2(u.xMax, u.yMax), color));
        AddIndex(b); AddIndex(b + 1); AddIndex(b + 2); AddIndex(b + 2); AddIndex(b + 3); AddIndex(b);
    }

    private static void Ensure<T>(ref T[] a, int need)
    {
        if (need <= a.Length) return;
        int n = a.Length * 2;
        while (n < need) n *= 2;
        Array.Resize(ref a, n);
    }
}
