using System.Numerics;
using System.Runtime.InteropServices;
using Peelery.Desktop.Rendering;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Window;

/// <summary>
/// The windowed backend: polls the window's input into the engine and draws the world, 3D first, then
/// the interface, then the developer pass, inside the centred play area with a soft letterbox around it.
/// </summary>
internal sealed unsafe class RaylibBackend : IPlatformBackend, IClipboard, IDisposable
{
    /// <summary>The window system's clipboard (GLFW's, through raylib).</summary>
    public string GetClipboardText() => Rl.Raylib.GetClipboardText_() ?? "";

    public void SetClipboardText(string text) => Rl.Raylib.SetClipboardText(text);

    private readonly GpuResources gpu = new();
    private readonly ShaderRegistry shaders;
    private readonly SceneRenderer scene;
    public readonly FontLibrary Fonts;
    private readonly RenderList renderList = new();
    private readonly TextRenderer text;
    private readonly UiRenderer ui;
    private readonly Stopwatch2 clock = new();
    public PlayArea Area { get; private set; }
    public int FramebufferWidth { get; private set; }
    public int FramebufferHeight { get; private set; }
    public float DpiScale { get; private set; } = 1f;

    /// <summary>Where the next frame's picture should be saved (set by F12 or the command line).</summary>
    public string? PendingScreenshot;
    public event Action<string, bool>? ScreenshotSaved;

    public int DrawCalls => scene.DrawCalls;
    public int UiCommands { get; private set; }
    /// <summary>Indexed draws the interface took in the last frame.</summary>
    public int UiDraws { get; private set; }
    public int CameraPasses => renderList.Count;
    public TextRenderer Text => text;

    /// <param name="fontWarmUp">Font work started before the window opened (<see cref="FontWarmUp"/>); fonts found here and rasterised on first use when null.</param>
    public RaylibBackend(FontWarmUp? fontWarmUp = null)
    {
        bool es = Rl.Rlgl.GetVersion() == Rl.GlVersion.OpenGlEs20;
        shaders = new ShaderRegistry(es);
        scene = new SceneRenderer(gpu, shaders);
        Fonts = new FontLibrary(fontWarmUp);
        text = new TextRenderer(Fonts);
        ui = new UiRenderer(gpu, text);
        FontMetrics.Current = text;
        UpdateLayout(null);
    }

    /// <summary>The scene fills the whole window instead of the portrait play area (the landscape debug client).</summary>
    public bool FillWindow;

    /// <summary>Recomputes the play area from the window and tells the world its screen size.</summary>
    public void UpdateLayout(World? world)
    {
        FramebufferWidth = Math.Max(1, Rl.Raylib.GetRenderWidth());
        FramebufferHeight = Math.Max(1, Rl.Raylib.GetRenderHeight());
        int sw = Math.Max(1, Rl.Raylib.GetScreenWidth());
        DpiScale = FramebufferWidth / (float)sw;
        Area = FillWindow ? new PlayArea(0, 0, FramebufferWidth, FramebufferHeight) : PlayArea.Fit(FramebufferWidth, FramebufferHeight);
        if (world != null)
        {
            world.screenWidth = Area.Width;
            world.screenHeight = Area.Height;
            world.screenDpi = 96f * DpiScale;
        }
    }

    /// <summary>Mouse position in engine screen pixels (origin bottom left of the play area).</summary>
    public Vector2 MouseScreen() => Area.WindowToScreen(Rl.Raylib.GetMousePosition() * DpiScale);

    public void PollInput(InputState input)
    {
        InputPoller?.Invoke(input);
    }

    /// <summary>Writes the window's pointer, keys and text into the engine's input state.</summary>
    public Action<InputState>? InputPoller;

    /// <summary>Milliseconds of the last Render spent building and submitting the frame, and presenting it (swap).</summary>
    public double LastSubmitMs { get; private set; }
    public double LastPresentMs { get; private set; }

    /// <summary>Called as each frame starts drawing (the run uses it to tell which frame first drew the gameplay screen).</summary>
    public Action? BeforeDraw;

    public void Render(World world)
    {
        BeforeDraw?.Invoke();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        gpu.CollectGarbage();
        UpdateLayout(world);
        Rl.Raylib.BeginDrawing();
        try { renderList.Collect(world); }
        catch (Exception e) { Peelery.Engine.Debug.LogException(e); }
        DrawLetterbox(FirstPassClearsArea());
        if (renderList.Count > 0) scene.Render(Area, FramebufferHeight, renderList, (float)clock.Seconds);
        Rl.Rlgl.Viewport(0, 0, FramebufferWidth, FramebufferHeight);

        Begin2D();
        // No camera: fill the play area so it reads as the game's surface, not the letterbox.
        if (renderList.Count == 0) Rl.Raylib.DrawRectangle(0, 0, Area.Width, Area.Height, new Rl.Color(250, 240, 228, 255));
        int uiCommands = 0, uiDraws = 0;
        try
        {
            var uiSystem = UiSystem.For(world);
            if (uiSystem != null && uiSystem.Canvases.Count > 0)
            {
                ui.Draw(uiSystem.BuildDrawList(), Area, FramebufferHeight);
                uiCommands += ui.Commands;
                uiDraws += ui.Draws;
            }
        }
        catch (Exception e) { Peelery.Engine.Debug.LogException(e); }
        // The developer tools' immediate-mode pass records its own draw list, drawn over the interface.
        try
        {
            world.RunOnGui();
            var gui = ImmediateGui.For(world).DrawList;
            if (gui.CommandCount > 0)
            {
                ui.Draw(gui, Area, FramebufferHeight);
                uiCommands += ui.Commands;
                uiDraws += ui.Draws;
            }
        }
        catch (Exception e) { Peelery.Engine.Debug.LogException(e); }
        UiCommands = uiCommands;
        UiDraws = uiDraws;
        try { Overlay?.Invoke(this); }
        catch (Exception e) { Peelery.Engine.Debug.LogException(e); }
        End2D();

        if (PendingScreenshot != null)
        {
            var path = PendingScreenshot;
            PendingScreenshot = null;
            Rl.Rlgl.DrawRenderBatchActive();
            bool ok = SaveScreenshot(path);
            ScreenshotSaved?.Invoke(path, ok);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.Raylib.EndDrawing();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastSubmitMs = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        LastPresentMs = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }

    /// <summary>Extra 2D drawing on top of the play area (coordinates: play-area pixels, origin top left).</summary>
    public Action<RaylibBackend>? Overlay;

    /// <summary>Sets up 2D drawing in play-area pixels with the origin at the top left, clipped to the area.</summary>
    public void Begin2D()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        int bottom = FramebufferHeight - (Area.Y + Area.Height);
        Rl.Rlgl.Viewport(Area.X, bottom, Area.Width, Area.Height);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, Area.Width, Area.Height, 0, -1, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.EnableScissorTest();
        Rl.Rlgl.Scissor(Area.X, bottom, Area.Width, Area.Height);
    }

    public void End2D()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableScissorTest();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.Viewport(0, 0, FramebufferWidth, FramebufferHeight);
    }

    /// <summary>Whether the first camera pass clears colour and depth over the whole play area.</summary>
    private bool FirstPassClearsArea()
    {
        if (renderList.Count == 0) return false;
        var first = renderList.Passes[0];
        if (first.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox)) return false;
        var r = first.pixelRect;
        return MathF.Round(r.x) <= 0 && MathF.Round(r.y) <= 0 && MathF.Round(r.width) >= Area.Width && MathF.Round(r.height) >= Area.Height;
    }

    /// <summary>
    /// A calm gradient behind the play area with a soft shadow around it. The whole-window clear is left
    /// out when the play area fills the window and the first camera clears all of it anyway: on a software
    /// renderer each clear of the multisampled buffer is a full pass over memory.
    /// </summary>
    private void DrawLetterbox(bool areaClearedByCamera)
    {
        var top = new Rl.Color(60, 52, 70, 255);
        var bottom = new Rl.Color(34, 30, 42, 255);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, FramebufferWidth, FramebufferHeight, 0, -1, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PushMatrix();
        Rl.Rlgl.LoadIdentity();
        bool letterboxed = Area.Width < FramebufferWidth || Area.Height < FramebufferHeight;
        if (letterboxed || !areaClearedByCamera) Rl.Raylib.ClearBackground(bottom);
        if (letterboxed)
        {
            Rl.Raylib.DrawRectangleGradientV(0, 0, FramebufferWidth, FramebufferHeight, top, bottom);
            for (int i = 1; i <= 6; i++)
            {
                int g = i * 4;
                Rl.Raylib.DrawRectangleRounded(new Rl.Rectangle(Area.X - g, Area.Y - g, Area.Width + 2 * g, Area.Height + 2 * g), 0.02f, 6, new Rl.Color(0, 0, 0, 14));
            }
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.PopMatrix();
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.PopMatrix();
    }

    /// <summary>Saves the play area of the frame being drawn as a PNG (written to a temporary file, then moved).</summary>
    private bool SaveScreenshot(string path)
    {
        try
        {
            var img = Rl.Raylib.LoadImageFromScreen();
            if (img.Data == null) return false;
            int scaleW = img.Width, scaleH = img.Height;
            float sx = scaleW / (float)FramebufferWidth, sy = scaleH / (float)FramebufferHeight;
            Rl.Raylib.ImageCrop(ref img, new Rl.Rectangle(Area.X * sx, Area.Y * sy, Area.Width * sx, Area.Height * sy));
            int size = 0;
            byte* png;
            fixed (byte* ext = ".png\0"u8) png = Rl.Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            Rl.Raylib.UnloadImage(img);
            if (png == null || size <= 0) return false;
            var bytes = new byte[size];
            Marshal.Copy((IntPtr)png, bytes, 0, size);
            Rl.Raylib.MemFree(png);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full + ".tmp", bytes);
            File.Move(full + ".tmp", full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Peelery.Engine.Debug.LogError($"Screenshot: could not write {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(FontMetrics.Current, text)) FontMetrics.Current = null!;
        Fonts.Dispose();
        ui.Dispose();
        shaders.Dispose();
        gpu.Dispose();
    }

    /// <summary>Seconds since the backend started (shader animation time).</summary>
    private sealed class Stopwatch2
    {
        private readonly System.Diagnostics.Stopwatch sw = System.Diagnostics.Stopwatch.StartNew();
        public double Seconds => sw.Elapsed.TotalSeconds;
    }
}
