using System.Reflection;
using System.Reflection.Emit;
using Peelery.Game;

namespace Peelery.Desktop.Tests;

/// <summary>
/// The game's folders (one namespace each) may use each other only one way round: among the feature
/// folders there is no loop, and only the composition root (Peelery.Game.App) may see them all; no
/// other folder names one of its types.
/// Uses are read from the built assembly as the compiler resolved them: base types, interfaces, field,
/// property and method signatures, every type a method body names and the owner of every method and field
/// it calls or reads. A value only passed along (a field read through another folder's object and handed on
/// as an interface) is not a use of its class. Constants and enum values are copied into the user by the
/// compiler and so are not seen; that can only miss a use.
/// </summary>
public class FolderRulesTests
{
    private const string Root = "Peelery.Game";
    private const string CompositionRoot = "Peelery.Game.App";

    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static
        | BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>The folder a game type belongs to: the namespace of its outermost declaring type.</summary>
    private static string? FolderOf(Type? t)
    {
        if (t == null) return null;
        while (t.DeclaringType != null) t = t.DeclaringType;
        var ns = t.Namespace;
        return ns != null && ns.StartsWith(Root + ".", StringComparison.Ordinal) ? ns : null;
    }

    /// <summary>The type and the types it is built from (elements, generic arguments).</summary>
    private static IEnumerable<Type> Parts(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType)
        {
            foreach (var p in Parts(t.GetElementType())) yield return p;
            yield break;
        }
        if (t.IsGenericParameter) yield break;
        yield return t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var p in Parts(a)) yield return p;
    }

    private static IEnumerable<Type> SignatureTypes(Type t)
    {
        yield return t.BaseType!;
        foreach (var i in t.GetInterfaces()) yield return i;
        foreach (var f in t.GetFields(Declared)) yield return f.FieldType;
        foreach (var p in t.GetProperties(Declared)) yield return p.PropertyType;
        foreach (var m in t.GetMethods(Declared))
        {
            yield return m.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
        }
        foreach (var c in t.GetConstructors(Declared))
            foreach (var p in c.GetParameters()) yield return p.ParameterType;
    }

    /// <summary>Every type a method body names, walking its IL token by token.</summary>
    private static IEnumerable<Type> BodyTypes(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var operand = Operands[code];
            switch (operand)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField:
                {
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    i += 4;
                    switch (member)
                    {
                        case Type t: yield return t; break;
                        case FieldInfo f: yield return f.DeclaringType!; break;
                        case MethodBase callee:
                            yield return callee.DeclaringType!;
                            if (callee.IsGenericMethod) foreach (var a in callee.GetGenericArguments()) yield return a;
                            break;
                    }
                    break;
                }
                default: i += 4; break;
            }
        }
    }

    /// <summary>folder → folder it uses → a few "user → used" type pairs that make the use.</summary>
    private static Dictionary<string, Dictionary<string, SortedSet<string>>> FolderUses()
    {
        var uses = new Dictionary<string, Dictionary<string, SortedSet<string>>>();
        foreach (var type in typeof(GameAssembly).Assembly.GetTypes())
        {
            var from = FolderOf(type);
            if (from == null) continue;
            var named = SignatureTypes(type)
                .Concat(type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)).SelectMany(BodyTypes))
                .SelectMany(Parts);
            foreach (var used in named)
            {
                var to = FolderOf(used);
                if (to == null || to == from) continue;
                if (!uses.TryGetValue(from, out var byFolder)) uses[from] = byFolder = new();
                if (!byFolder.TryGetValue(to, out var pairs)) byFolder[to] = pairs = new(StringComparer.Ordinal);
                pairs.Add($"{Outer(type).Name} → {Outer(used).Name}");
            }
        }
        return uses;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>The shortest loop through <paramref name="start"/> in the graph, or null.</summary>
    private static List<string>? LoopThrough(string start, Func<string, IEnumerable<string>> next)
    {
        var cameFrom = new Dictionary<string, string>();
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            foreach (var n in next(at).OrderBy(n => n, StringComparer.Ordinal))
            {
                if (n == start)
                {
                    var path = new List<string> { start };
                    for (var p = at; p != start; p = cameFrom[p]) path.Insert(1, p);
                    path.Add(start);
                    return path;
                }
                if (cameFrom.TryAdd(n, at)) queue.Enqueue(n);
            }
        }
        return null;
    }

    [Fact]
    public void The_feature_folders_form_no_loop()
    {
        var uses = FolderUses();
        Assert.NotEmpty(uses); // the reading found the folders at all
        IEnumerable<string> Next(string f) =>
            uses.TryGetValue(f, out var to) ? to.Keys.Where(k => k != CompositionRoot) : [];
        var loops = new List<string>();
        var seen = new HashSet<string>();
        foreach (var folder in uses.Keys.Where(k => k != CompositionRoot).OrderBy(k => k, StringComparer.Ordinal))
        {
            var loop = LoopThrough(folder, Next);
            if (loop == null || !seen.Add(string.Join(",", loop.Skip(1).OrderBy(x => x)))) continue;
            var steps = loop.Zip(loop.Skip(1), (a, b) => $"  {a} → {b}: {string.Join(", ", uses[a][b].Take(3))}");
            loops.Add(string.Join(" → ", loop) + "\n" + string.Join("\n", steps));
        }
        Assert.True(loops.Count == 0, "the game's feature folders use each other in a loop:\n" + string.Join("\n", loops));
    }

    [Fact]
    public void No_folder_but_the_composition_root_uses_it()
    {
        var uses = FolderUses();
        var offenders = uses
            .Where(u => u.Key != CompositionRoot && u.Value.ContainsKey(CompositionRoot))
            .OrderBy(u => u.Key, StringComparer.Ordinal)
            .Select(u => $"  {u.Key} → {CompositionRoot}: {string.Join(", ", u.Value[CompositionRoot].Take(5))}")
            .ToList();
        Assert.True(uses.ContainsKey(CompositionRoot), "the reading found no use made by the composition root");
        Assert.True(offenders.Count == 0, "folders that name a type of the composition root:\n" + string.Join("\n", offenders));
    }
}
