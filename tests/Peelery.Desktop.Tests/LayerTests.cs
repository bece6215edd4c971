using System.Reflection;
using Peelery.Engine;
using Peelery.Game;

namespace Peelery.Desktop.Tests;

/// <summary>
/// The three layers, read from the built assemblies: the engine uses nothing but the .NET runtime, the
/// game uses the engine and its own libraries but nothing of Raylib, and only the executable calls native code.
/// </summary>
public class LayerTests
{
    private static readonly Assembly Engine = typeof(World).Assembly;
    private static readonly Assembly Game = typeof(GameAssembly).Assembly;
    private static readonly Assembly Desktop = typeof(CommandLine).Assembly;

    private static bool IsRuntime(AssemblyName a) =>
        a.Name is "netstandard" or "mscorlib" || a.Name!.StartsWith("System", StringComparison.Ordinal)
        || a.Name.StartsWith("Microsoft.Win32", StringComparison.Ordinal);

    private static string[] Outside(Assembly asm, Func<AssemblyName, bool> allowed) =>
        asm.GetReferencedAssemblies().Where(a => !allowed(a)).Select(a => a.Name!).OrderBy(n => n).ToArray();

    /// <summary>Methods declared as calls into native libraries (DllImport, and LibraryImport's generated stubs).</summary>
    private static string[] NativeMethods(Assembly asm) =>
        asm.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(m => (m.Attributes & MethodAttributes.PinvokeImpl) != 0)
                .Select(m => t.FullName + "." + m.Name))
            .OrderBy(n => n).ToArray();

    [Fact]
    public void Engine_uses_only_the_runtime() => Assert.Empty(Outside(Engine, IsRuntime));

    [Fact]
    public void Game_uses_the_engine_and_no_raylib()
    {
        var outside = Outside(Game, a => IsRuntime(a) || a.Name == Engine.GetName().Name);
        Assert.DoesNotContain(outside, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(outside, n => n.StartsWith("Peelery", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_executable_calls_native_code()
    {
        Assert.Empty(NativeMethods(Engine));
        Assert.Empty(NativeMethods(Game));
        Assert.Contains(Desktop.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }
}
