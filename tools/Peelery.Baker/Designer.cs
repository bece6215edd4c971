/*
 * Runs level files through one gate, CheckOne, for two commands. Check reports on the whole list
 * and turns the outcome into an exit code, while Pack stops at the first file that fails. CheckOne
 * hands back the bytes it read, so Pack bundles exactly what was checked and does not read the
 * file again. The bundle is written after the loop, so a failed check leaves no output from that
 * run.
 */
using Peelery.Baker.Output;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Baker;

/// <summary>
/// Tools for levels made in a modelling tool: <c>--check</c> reads each file like the game does and plays it
/// with the simple player; <c>--pack</c> puts checked files, each with its ready form, into a bundle (with its manifest) that can be
/// dropped into the game's download folder, where it replaces the shipped bundle of the same name.
/// </summary>
internal static class Designer
{
    /// <summary>
    /// Goes on after a bad file so that one run reports on the whole list; an empty list counts as
    /// success.
    /// </summary>
    public static int Check(string[] files)
    {
        int bad = 0;
        foreach (var f in files) if (!CheckOne(f, out _)) bad++;
        return bad == 0 ? 0 : 1;
    }

    /// <summary>
    /// Faults that leave nothing to inspect (unreadable, misnamed, unparsable) return at once;
    /// later ones only clear ok, so one run lists them together.
    /// </summary>
    private static bool CheckOne(string file, out byte[] bytes)
    {
        bytes = Array.Empty<byte>();
        var name = Path.GetFileNameWithoutExtension(file);
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.WriteLine($"{file}: cannot read: {e.Message}");
            return false;
        }
        if (!name.StartsWith(ContentFormat.LevelPrefix, StringComparison.Ordinal) || !int.TryParse(name.AsSpan(ContentFormat.LevelPrefix.Length), out _))
        {
            Console.WriteLine($"{file}: the file must be named like its root node, Level_N.glb");
            return false;
        }
        var level = LevelFile.Parse(bytes, name, out var error);
        if (level == null)
        {
            Console.WriteLine($"{file}: {error}");
            return false;
        }
        bool ok = true;
        // Six spots of one id pass; four leave a remainder of one and fail.
        foreach (var g in level.spots.GroupBy(s => s.id))
            if (g.Count() % 3 != 0) { Console.WriteLine($"{file}: sticker id {g.Key} has {g.Count()} spots; every id needs a multiple of three"); ok = false; }
        foreach (var s in level.spots.Where(s => s.node.meshes[0].material?.picture == null))
        {
            Console.WriteLine($"{file}: spot {s.name} has no picture (give its material a base colour texture)");
            ok = false;
        }
        var result = LevelSolver.Play(level.SolverSpots());
        if (!result.won) { Console.WriteLine($"{file}: the simple player loses: {result.problem}"); ok = false; }
        var built = LevelTemplateBuilder.Build(level);
        Console.WriteLine($"{file}: {level.spots.Count} spots, {level.spots.Select(s => s.id).Distinct().Count()} ids, " +
                          $"{level.spots.Max(s => s.layer)} layers, {built.GetComponent<Level>()!.interactiveObjectStickerDataList.Count} interactive parts: {(ok ? "ok" : "problems above")}");
        return ok;
    }

    public static int Pack(string bundleName, string outDir, string[] files)
    {
        // The name is joined to outDir as a single file name, so a slash is refused even where the
        // relative path would be acceptable.
        if (!ContentPaths.IsSafeRelativePath(bundleName) || bundleName.Contains('/'))
        {
            Console.WriteLine($"bad bundle name {bundleName}");
            return 2;
        }
        var bw = new BundleWriter(bundleName);
        foreach (var f in files)
        {
            if (!CheckOne(f, out var bytes)) return 1;
            var name = Path.GetFileNameWithoutExtension(f);
            bw.AddLevel(name, bytes);
        }
        Directory.CreateDirectory(outDir);
        var hash = bw.Write(outDir);
        Console.WriteLine($"{Path.Combine(outDir, bundleName)} written ({hash[..16]})");
        return 0;
    }
}
