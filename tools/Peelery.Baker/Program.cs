/*
 * Picks one job from the first argument: draw a preview sheet, check, pack or publish, or, when
 * none of those matches, bake the content into a folder. The bake takes the lock first and only
 * then compares the stored stamp with the current fingerprint, so a build that waited finds the
 * work of the one before it and returns at once. Baking goes into a sibling folder, gets its stamp
 * last and is then moved into place.
 */
using System.Security.Cryptography;
using Peelery.Baker.Art;

namespace Peelery.Baker;

/// <summary>
/// Command line: <c>Peelery.Baker OUT_DIR</c> bakes the content into OUT_DIR unless it is already baked by
/// this very build of the baker. Several builds may start it at once: they take turns on a lock file, and
/// the content is baked into a fresh folder that replaces the old one only when complete.
/// </summary>
public static class Program
{
    /// <summary>
    /// Sits inside OUT_DIR and holds the fingerprint of the baker that made the content; a missing
    /// or different stamp leads to a new bake.
    /// </summary>
    public const string StampFile = ".stamp";

    /// <summary>
    /// Returns 0 when the work is done or already up to date and 2 when no OUT_DIR is given; the
    /// check, publish and pack modes return their own codes.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--preview-stickers")
        {
            Preview.Sheet(StickerArt.Catalogue.Select(StickerArt.Draw).ToList(), 8, 128, args[1]);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--preview-ui")
        {
            Preview.Sheet(UiArt.All().Select(u => u.png).ToList(), 8, 128, args[1]);
            return 0;
        }
        if (args.Length >= 3 && args[0] == "--preview-levels")
        {
            // --preview-levels OUT.png N[:yaw[:before]] ...: a sheet of level renders.
            var stickers = StickerArt.Catalogue.ToDictionary(k => k.id, StickerArt.Draw);
            // Requests are rendered in parallel, but AsOrdered keeps the sheet in the order they
            // were typed.
            var pngs = args.Skip(2).AsParallel().AsOrdered().Select(request =>
            {
                // "12:45:before" is level 12 at yaw 45 in its before state; "12" alone is level 12
                // at yaw 20, finished. Since "before" is read from the third place, it needs a yaw
                // in front of it.
                var parts = request.Split(':');
                int n = int.Parse(parts[0]);
                var d = Levels.LevelDesigner.Design(n);
                // The level is written to GLB bytes and parsed back, so the picture shows what the
                // file holds rather than the design in memory.
                var file = Game.Content.LevelFile.Parse(Output.GlbWriter.Write(d, stickers), "Level_" + n, out var error) ?? throw new InvalidOperationException(error);
                float yaw = parts.Length > 1 ? float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
                return LevelPreview.Render(file, !(parts.Length > 2 && parts[2] == "before"), yaw, 512);
            }).ToList();
            Preview.Sheet(pngs, Math.Min(3, pngs.Count), 512, args[1]);
            return 0;
        }
        if (args.Length >= 3 && args[0] == "--preview-level")
        {
            // --preview-level N OUT.png [yaw] [before]: bakes level N and renders it.
            int n = int.Parse(args[1]);
            var d = Levels.LevelDesigner.Design(n);
            var stickers = StickerArt.Catalogue.ToDictionary(k => k.id, StickerArt.Draw);
            var glb = Output.GlbWriter.Write(d, stickers);
            var file = Game.Content.LevelFile.Parse(glb, "Level_" + n, out var error) ?? throw new InvalidOperationException(error);
            float yaw = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 0;
            // The finished look is the default; "before" counts only as the fifth argument, so the
            // yaw must be given too.
            File.WriteAllBytes(args[2], LevelPreview.Render(file, args.Length <= 4 || args[4] != "before", yaw));
            return 0;
        }
        if (args.Length >= 2 && args[0] == "--check") return Designer.Check(args.Skip(1).ToArray());
        if (args.Length >= 2 && args[0] == "--publish") return Publish.Run(args.Skip(1).ToArray());
        if (args.Length >= 3 && args[0] == "--pack") return Designer.Pack(args[1], args[2], args.Skip(3).ToArray());
        bool force = args.Contains("--force");
        // The first argument without a leading "--" is the folder, so "--force out" and "out
        // --force" mean the same.
        var outArg = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        if (outArg == null)
        {
            Console.Error.WriteLine("usage: Peelery.Baker OUT_DIR [--force]");
            Console.Error.WriteLine("       Peelery.Baker --check Level_N.glb ...          (checks designer levels)");
            Console.Error.WriteLine("       Peelery.Baker --pack BUNDLE OUT_DIR Level_N.glb ... (packs them into a bundle)");
            Console.Error.WriteLine("       Peelery.Baker --publish SITE_DIR [options]          (writes the content server layout; --help lists the options)");
            return 2;
        }
        var outDir = Path.GetFullPath(outArg);
        var parent = Path.GetDirectoryName(outDir)!;
        // The lock file lives in the parent folder, which must therefore exist before the lock is
        // taken. It can't live in OUT_DIR, which is deleted and replaced below.
        Directory.CreateDirectory(parent);
        using var lockFile = TakeLock(Path.Combine(parent, "." + Path.GetFileName(outDir) + ".lock"));
        var fingerprint = Fingerprint();
        var stamp = Path.Combine(outDir, StampFile);
        if (!force && File.Exists(stamp) && File.ReadAllText(stamp) == fingerprint)
        {
            Console.WriteLine($"Peelery baker: {outDir} is up to date");
            return 0;
        }
        // A leftover folder from an interrupted bake is dropped, so old files can't mix with new
        // ones.
        var tmp = outDir + ".tmp";
        if (Directory.Exists(tmp)) Directory.Delete(tmp, true);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Baker.BakeAll(tmp, Console.WriteLine);
        // Written only after BakeAll returns: a bake that throws leaves the old OUT_DIR and its
        // stamp untouched.
        File.WriteAllText(Path.Combine(tmp, StampFile), fingerprint);
        // Directory.Move refuses an existing target, so the old folder has to go first.
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.Move(tmp, outDir);
        Console.WriteLine($"Peelery baker: content written to {outDir} in {sw.Elapsed.TotalSeconds:0.0} s");
        return 0;
    }

    /// <summary>A hash of the baker and the game assemblies it was built with: new code means new content.</summary>
    private static string Fingerprint()
    {
        using var sha = SHA256.Create();
        foreach (var name in new[] { "Peelery.Baker.dll", "Peelery.Game.dll", "Peelery.Engine.dll" })
        {
            // A missing assembly is hashed as zero bytes instead of failing the bake.
            var f = Path.Combine(AppContext.BaseDirectory, name);
            var bytes = File.Exists(f) ? File.ReadAllBytes(f) : Array.Empty<byte>();
            sha.TransformBlock(bytes, 0, bytes.Length, null, 0);
        }
        // The hash can be read only after this final call, which adds no bytes of its own.
        sha.TransformFinalBlock(Array.Empty<byte>(), 0, 0);
        return Convert.ToHexStringLower(sha.Hash!);
    }

    private static FileStream TakeLock(string path)
    {
        // Opening with FileShare.None fails with an IOException while another process holds the
        // file. Up to 1200 waits of 250 ms give about 5 minutes; after that the exception reaches
        // the caller. The returned stream is the lock, so it must stay open until the bake is
        // over.
        for (int i = 0; ; i++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (i < 1200) { Thread.Sleep(250); }
        }
    }
}
