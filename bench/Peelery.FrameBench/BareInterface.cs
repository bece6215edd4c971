/*
 * Turns one draw list into steps that can be replayed with direct raylib calls. The constructor
 * does all the loading and copying: it walks the commands once and fills the vertex, quad, label,
 * texture and font stores, which refer to each other by index. Draw only replays the steps, in the
 * order of the commands, since later ones cover earlier ones. The constructor, Draw and Dispose
 * all need raylib's window to be open. Clip boxes are fixed at construction from the window height
 * and offset, so a change in either needs a new instance.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.FrameBench;

/// <summary>
/// The game's interface as a plain raylib program would draw it: one frame's draw list copied once, its
/// pictures uploaded as raylib textures, its quads (sprites and nine-slice cells) sent as textured quads,
/// its labels drawn with DrawTextPro in the same font files and sizes, its clip rectangles as scissor boxes.
/// Nothing is laid out or rebuilt per frame, so what the engine spends over this is its own cost.
/// </summary>
internal sealed unsafe class BareInterface : IDisposable
{
    /// <summary>
    /// Texture is an index into textures, or -1 for none. First and Count are counted in vertices,
    /// four to a quad.
    /// </summary>
    private readonly struct Quad(int texture, int first, int count)
    {
        public readonly int Texture = texture, First = first, Count = count;
    }

    /// <summary>
    /// Utf8 points to zero-terminated native memory that the outer class allocates and frees in
    /// Dispose.
    /// </summary>
    private readonly struct Label(int font, nint utf8, Vector2 position, float size, float rotation, Rl.Color tint)
    {
        public readonly int Font = font;
        public readonly nint Utf8 = utf8;
        public readonly Vector2 Position = position;
        public readonly float Size = size, Rotation = rotation;
        public readonly Rl.Color Tint = tint;
    }

    /// <summary>One step of the frame: a textured vertex range, a label, or a clip change.</summary>
    private readonly struct Step(byte kind, int index, Rectangle clip)
    {
        /// <summary>
        /// The kind decides what Index means: an entry of quads for Triangles, an entry of labels
        /// for Text, and nothing for the two clip kinds. Clip is filled in for SetClip alone.
        /// </summary>
        public const byte Triangles = 0, Text = 1, SetClip = 2, Unclip = 3;
        public readonly byte Kind = kind;
        public readonly int Index = index;
        public readonly Rectangle Clip = clip;
    }

    /// <summary>
    /// In whole window pixels, with Y counted from the bottom edge as the OpenGL scissor expects.
    /// </summary>
    private readonly record struct Rectangle(int X, int Y, int W, int H);

    private readonly UiVertex[] vertices;
    private readonly List<Quad> quads = new();
    private readonly List<Label> labels = new();
    private readonly List<Step> steps = new();
    private readonly List<Rl.Texture2D> textures = new();
    private readonly List<Rl.Font> fonts = new();
    private readonly int offsetX, offsetY;

    public int Commands => steps.Count;
    /// <summary>
    /// Counts Unicode code points other than the space, over the labels that are really drawn.
    /// </summary>
    public int Glyphs { get; }

    /// <param name="list">The interface draw list of one frame of the game.</param>
    /// <param name="fontPaths">Regular and bold font files the game draws with (null: raylib's own font).</param>
    public BareInterface(UiDrawList list, (string? regular, string? bold) fontPaths, int offsetX, int offsetY, int windowHeight)
    {
        this.offsetX = offsetX;
        this.offsetY = offsetY;
        var src = list.Vertices;
        var idx = list.Indices;
        // Flatten each command's triangles into a plain stream of quad corners: a bare program sends
        // corners, it keeps no index buffer.
        var flat = new List<UiVertex>();
        // Compared by reference, so each texture object is uploaded once, however many commands
        // use it.
        var texIndex = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
        var fontIndex = new Dictionary<(bool bold, int size), int>();
        var codepoints = Peelery.Desktop.Rendering.FontLibrary.Codepoints();
        bool clipOn = false;
        Rect clip = default;
        int glyphs = 0;
        foreach (ref readonly var cmd in list.Commands)
        {
            // A step is added only when the clip differs from the last one recorded, because each
            // clip change costs Draw a batch flush.
            if (cmd.clipped != clipOn || (cmd.clipped && cmd.clipRect != clip))
            {
                clipOn = cmd.clipped;
                clip = cmd.clipRect;
                var r = clip;
                // Edges are rounded outwards, so partly covered pixels stay visible, and Y is
                // flipped. With a window height of 1000, no offset, yMin 100.2 and yMax 250.5, the
                // box starts at 1000 - 251 = 749 and is 251 - 100 = 151 high, ending at 900.
                steps.Add(clipOn
                    ? new Step(Step.SetClip, 0, new Rectangle(offsetX + (int)MathF.Floor(r.xMin), windowHeight - (offsetY + (int)MathF.Ceiling(r.yMax)),
                        (int)MathF.Ceiling(r.xMax) - (int)MathF.Floor(r.xMin), (int)MathF.Ceiling(r.yMax) - (int)MathF.Floor(r.yMin)))
                    : new Step(Step.Unclip, 0, default));
            }
            if (cmd.kind == UiDrawKind.Text)
            {
                ref readonly var run = ref list.TextRuns[cmd.textRun];
                // Text that would not show gets no step. The clip change above is recorded all the
                // same, so the commands after it still compare against the right state.
                if (run.text == null || run.color.a <= 0 || run.fontSize <= 0.5f) continue;
                // Fonts are shared per weight and size bucket, while the label keeps its exact
                // size and raylib scales the glyphs to it.
                int size = Peelery.Desktop.Rendering.FontLibrary.BucketFor(run.fontSize);
                if (!fontIndex.TryGetValue((run.bold, size), out int fi))
                {
                    var path = run.bold ? fontPaths.bold : fontPaths.regular;
                    // Without a path, several keys can end up holding raylib's one default font,
                    // which Dispose has to allow for.
                    var f = path == null ? Rl.Raylib.GetFontDefault() : Rl.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                    var tex = f.Texture;
                    // The call updates the mipmap count in the struct it is given, so the local
                    // copy must go back into the font. Trilinear filtering needs the mipmaps to
                    // exist.
                    Rl.Raylib.GenTextureMipmaps(ref tex);
                    Rl.Raylib.SetTextureFilter(tex, Rl.TextureFilter.Trilinear);
                    f.Texture = tex;
                    fi = fonts.Count;
                    fonts.Add(f);
                    fontIndex[(run.bold, size)] = fi;
                }
                // DrawTextPro reads up to a zero byte, so one is appended. The copy lives in
                // native memory because its address must stay valid from frame to frame, which a
                // managed array does not promise unless pinned.
                var bytes = Encoding.UTF8.GetBytes(run.text + "\0");
                var utf8 = (nint)NativeMemory.Alloc((nuint)bytes.Length);
                bytes.CopyTo(new Span<byte>((void*)utf8, bytes.Length));
                var c = run.color;
                // Runes count a surrogate pair once; "3 / 9" adds 3.
                foreach (var rune in run.text.EnumerateRunes()) if (rune.Value != ' ') glyphs++;
                steps.Add(new Step(Step.Text, labels.Count, default));
                labels.Add(new Label(fi, utf8, run.position, run.fontSize, run.rotation,
                    new Rl.Color(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a))));
                continue;
            }
            if (cmd.indexCount <= 0) continue;
            // Without a texture the lookup is skipped and ti stays -1, for which Draw binds
            // raylib's default texture.
            int ti = -1;
            if (cmd.texture != null && !texIndex.TryGetValue(cmd.texture, out ti))
            {
                ti = textures.Count;
                textures.Add(Upload(cmd.texture));
                texIndex[cmd.texture] = ti;
            }
            int first = flat.Count;
            // Dividing and multiplying by 3 drops an incomplete last triangle: 8 indices become 6.
            int end = cmd.firstIndex + cmd.indexCount / 3 * 3;
            // The body advances i itself, by 6 for a recognised quad and by 3 for a single
            // triangle. The look-ahead stops at end, so it cannot pair up triangles of two
            // commands.
            for (int i = cmd.firstIndex; i < end;)
            {
                // A quad (0,1,2)(2,3,0) goes in as its four corners, any other triangle with its last corner doubled.
                if (i + 6 <= end && idx[i + 3] == idx[i + 2] && idx[i + 5] == idx[i] && idx[i + 1] == idx[i] + 1 && idx[i + 2] == idx[i] + 2 && idx[i + 4] == idx[i] + 3)
                {
                    // The test has shown the four vertices to be consecutive, so indices 8, 9, 10,
                    // 10, 11, 8 become corners 8, 9, 10, 11.
                    for (int k = 0; k < 4; k++) flat.Add(src[idx[i] + k]);
                    i += 6;
                }
                else
                {
                    flat.Add(src[idx[i]]); flat.Add(src[idx[i + 1]]); flat.Add(src[idx[i + 2]]); flat.Add(src[idx[i + 2]]);
                    i += 3;
                }
            }
            steps.Add(new Step(Step.Triangles, quads.Count, default));
            quads.Add(new Quad(ti, first, flat.Count - first));
        }
        // Closes a clip still open after the last command, so that it does not cut off whatever is
        // drawn next.
        if (clipOn) steps.Add(new Step(Step.Unclip, 0, default));
        vertices = flat.ToArray();
        Glyphs = glyphs;
    }

    /// <summary>
    /// Encoded bytes are used only when there are no raw pixels; raw pixels are read as four bytes
    /// each.
    /// </summary>
    private static Rl.Texture2D Upload(Texture2D tex)
    {
        Rl.Texture2D t;
        if (tex.pixels == null && tex.encoded != null)
        {
            var img = Rl.Raylib.LoadImageFromMemory(Peelery.Desktop.Rendering.GpuResources.EncodedType(tex.encoded), tex.encoded);
            t = Rl.Raylib.LoadTextureFromImage(img);
            Rl.Raylib.UnloadImage(img);
        }
        else
        {
            // The pixels are pinned just for the upload. This image must not go to UnloadImage,
            // which would try to free managed memory.
            fixed (byte* p = tex.pixels)
            {
                var img = new Rl.Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                t = Rl.Raylib.LoadTextureFromImage(img);
            }
        }
        if (tex.filterMode == FilterMode.Trilinear)
        {
            Rl.Raylib.GenTextureMipmaps(ref t);
            Rl.Raylib.SetTextureFilter(t, Rl.TextureFilter.Trilinear);
        }
        else Rl.Raylib.SetTextureFilter(t, tex.filterMode == FilterMode.Point ? Rl.TextureFilter.Point : Rl.TextureFilter.Bilinear);
        return t;
    }

    /// <summary>Draws the interface over whatever is on screen (inside BeginDrawing, default 2D view).</summary>
    public void Draw()
    {
        // Sends out what was queued earlier, while the matrices and state it was meant for are
        // still set.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        // Bottom and top are swapped, so one unit is one pixel and Y grows downwards, as in the
        // draw list.
        Rl.Rlgl.Ortho(0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight(), 0, -1, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Translatef(offsetX, offsetY, 0);
        foreach (var s in steps)
        {
            switch (s.Kind)
            {
                case Step.SetClip:
                    // The scissor acts when a batch is flushed, not when its vertices are queued,
                    // so earlier geometry has to go out under the old box first.
                    Rl.Rlgl.DrawRenderBatchActive();
                    Rl.Rlgl.EnableScissorTest();
                    Rl.Rlgl.Scissor(s.Clip.X, s.Clip.Y, s.Clip.W, s.Clip.H);
                    break;
                case Step.Unclip:
                    Rl.Rlgl.DrawRenderBatchActive();
                    Rl.Rlgl.DisableScissorTest();
                    break;
                case Step.Text:
                {
                    var l = labels[s.Index];
                    // With a zero origin the label turns around its own position.
                    Rl.Raylib.DrawTextPro(fonts[l.Font], (sbyte*)l.Utf8, l.Position, Vector2.Zero, l.Rotation, l.Size, 0, l.Tint);
                    break;
                }
                default:
                {
                    var q = quads[s.Index];
                    // As raylib's own texture calls do: the texture set for a quad batch, four corners a quad.
                    Rl.Rlgl.SetTexture(q.Texture < 0 ? Rl.Rlgl.GetTextureIdDefault() : textures[q.Texture].Id);
                    Rl.Rlgl.Begin(Rl.DrawMode.Quads);
                    for (int i = q.First; i < q.First + q.Count; i++) Corner(vertices[i]);
                    Rl.Rlgl.End();
                    Rl.Rlgl.SetTexture(0);
                    break;
                }
            }
        }
        // The last batch must be drawn before the matrices it relies on are popped.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PopMatrix();
        // Culling is switched back on, but depth testing stays off for the caller.
        Rl.Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Colour and texture coordinate come first, because Vertex2f emits a vertex with the values
    /// current at that moment.
    /// </summary>
    private static void Corner(in UiVertex v)
    {
        Rl.Rlgl.Color4ub(Color.ToByte(v.color.r), Color.ToByte(v.color.g), Color.ToByte(v.color.b), Color.ToByte(v.color.a));
        Rl.Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rl.Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    /// <summary>
    /// Frees the native strings, so Draw must not be called afterwards, nor Dispose a second time.
    /// </summary>
    public void Dispose()
    {
        foreach (var l in labels) NativeMemory.Free((void*)l.Utf8);
        foreach (var t in textures) Rl.Raylib.UnloadTexture(t);
        var def = Rl.Raylib.GetFontDefault();
        // The default font belongs to raylib and is told apart by its texture id.
        foreach (var f in fonts) if (f.Texture.Id != def.Texture.Id) Rl.Raylib.UnloadFont(f);
    }
}
