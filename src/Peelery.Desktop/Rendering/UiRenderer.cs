using Peelery.Desktop.Window;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// Draws the interface draw list (every canvas, already ordered): textured triangles through raylib's
/// batch, text runs with the interface font, and clip rectangles as scissor boxes. Coordinates are play
/// area pixels with the origin at the top left, as the list gives them; the caller has set up the 2D view.
/// </summary>
internal sealed class UiRenderer
{
    private readonly GpuResources gpu;
    private readonly TextRenderer text;
    public int Commands { get; private set; }

    public UiRenderer(GpuResources gpu, TextRenderer text)
    {
        this.gpu = gpu;
        this.text = text;
    }

    public void Draw(UiDrawList list, PlayArea area, int framebufferHeight)
    {
        Commands = 0;
        var verts = list.Vertices;
        var idx = list.Indices;
        var runs = list.TextRuns;
        // Interface quads come in both windings; draw them all.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        bool clipOn = false;
        Rect clip = default;
        foreach (ref readonly var cmd in list.Commands)
        {
            if (cmd.clipped != clipOn || (cmd.clipped && cmd.clipRect != clip))
            {
                Rl.Rlgl.DrawRenderBatchActive();
                clipOn = cmd.clipped;
                clip = cmd.clipRect;
                SetScissor(clipOn ? clip : new Rect(0, 0, area.Width, area.Height), area, framebufferHeight);
            }
            Commands++;
            if (cmd.kind == UiDrawKind.Text)
            {
                if ((uint)cmd.textRun >= (uint)runs.Length) continue;
                ref readonly var run = ref runs[cmd.textRun];
                if (run.text == null || run.color.a <= 0) continue;
                text.Draw(run.text, run.position, run.fontSize, run.bold, run.color, run.rotation, run.italic);
                continue;
            }
            if (cmd.indexCount <= 0) continue;
            var tex = gpu.RaylibTexture(cmd.texture);
            // raylib's batch keeps a texture only for quads (starting a triangle batch resets it), so each
            // triangle goes in as a quad with its last corner doubled.
            Rl.Rlgl.SetTexture(tex.Id);
            Rl.Rlgl.Begin(Rl.DrawMode.Quads);
            int end = Math.Min(cmd.firstIndex + cmd.indexCount, idx.Length);
            end = cmd.firstIndex + Math.Max(0, end - cmd.firstIndex) / 3 * 3; // whole triangles only
            for (int i = cmd.firstIndex; i < end; i += 3)
            {
                Vertex(verts, idx[i]);
                Vertex(verts, idx[i + 1]);
                Vertex(verts, idx[i + 2]);
                Vertex(verts, idx[i + 2]);
            }
            Rl.Rlgl.End();
            Rl.Rlgl.SetTexture(0);
        }
        Rl.Rlgl.DrawRenderBatchActive();
        if (clipOn) SetScissor(new Rect(0, 0, area.Width, area.Height), area, framebufferHeight);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(ReadOnlySpan<UiVertex> verts, int vi)
    {
        if ((uint)vi >= (uint)verts.Length) vi = 0;
        ref readonly var v = ref verts[vi];
        Rl.Rlgl.Color4ub(Peelery.Engine.Color.ToByte(v.color.r), Peelery.Engine.Color.ToByte(v.color.g), Peelery.Engine.Color.ToByte(v.color.b), Peelery.Engine.Color.ToByte(v.color.a));
        Rl.Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rl.Rlgl.Vertex2f(v.position.X, v.position.Y);
    }

    /// <summary>Limits drawing to a play-area rectangle (top-left origin), within the play area itself.</summary>
    private static void SetScissor(Rect r, PlayArea area, int framebufferHeight)
    {
        float x0 = Math.Clamp(r.xMin, 0, area.Width), x1 = Math.Clamp(r.xMax, 0, area.Width);
        float y0 = Math.Clamp(r.yMin, 0, area.Height), y1 = Math.Clamp(r.yMax, 0, area.Height);
        int sx = area.X + (int)MathF.Floor(x0);
        int sw = Math.Max(0, (int)MathF.Ceiling(x1) - (int)MathF.Floor(x0));
        int sh = Math.Max(0, (int)MathF.Ceiling(y1) - (int)MathF.Floor(y0));
        int sy = framebufferHeight - (area.Y + (int)MathF.Ceiling(y1));
        Rl.Rlgl.Scissor(sx, sy, sw, sh);
    }
}
