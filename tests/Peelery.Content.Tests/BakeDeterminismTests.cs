/*
 * Runs the content baker as a separate process into a fresh temporary folder and compares the
 * result with the shipped content, first by sorted relative paths and then byte by byte. The baker
 * must already be built for the same configuration and framework as the tests, because its path is
 * put together from the names of the test's own output folders.
 */
using System.Diagnostics;

namespace Peelery.Content.Tests;

public class BakeDeterminismTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first folder holding Peelery.sln, and throws
    /// when it passes the drive root without finding one.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Peelery.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task A_second_bake_gives_the_same_bytes()
    {
        // The test assembly lives in bin/<configuration>/<framework>/: the baker was built the same way.
        var tfmDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var baker = Path.Combine(RepoRoot(), "tools", "Peelery.Baker", "bin", tfmDir.Parent!.Name, tfmDir.Name, "Peelery.Baker.dll");
        Assert.True(File.Exists(baker), baker);
        var outDir = Path.Combine(Path.GetTempPath(), "peelery-bake-" + Guid.NewGuid().ToString("N"), "content");
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(baker);
            psi.ArgumentList.Add(outDir);
            psi.ArgumentList.Add("--force");
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the baker runs. Left unread, a full pipe would block
            // the baker and the wait for its exit would not end.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            await p.WaitForExitAsync();
            Assert.True(p.ExitCode == 0, await stderr + await stdout);

            var shipped = ShippedContent.DataDir;
            var expected = Directory.GetFiles(shipped, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(shipped, f)).Order(StringComparer.Ordinal).ToList();
            // The baker's top-level .stamp is left out, since it is not expected among the shipped
            // files.
            var actual = Directory.GetFiles(outDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(outDir, f))
                .Where(f => f != ".stamp").Order(StringComparer.Ordinal).ToList();
            Assert.Equal(expected, actual);
            foreach (var rel in expected)
                Assert.True(File.ReadAllBytes(Path.Combine(shipped, rel)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(outDir, rel))), rel + " differs between bakes");
        }
        finally
        {
            // outDir is the "content" child of the unique folder, so its parent is what has to go.
            // It may not exist if the baker failed early.
            var root = Path.GetDirectoryName(outDir)!;
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }
}
