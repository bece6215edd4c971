/*
 * Turns a material's shader name into a GL program and writes the material's values into it.
 * Resolve tries the looks, then the aliases, then the soft-lit fallback, and Get compiles the
 * chosen look once. The ShaderProgram constructor reads the joined GLSL text through UniformParser
 * and keeps the material uniforms that GL still knows. ApplyMaterial takes cached values from
 * Binding, whose arrays run in step with Uniforms, and uploads them to whichever program is
 * enabled, so the caller must enable the program first.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Peelery.Engine;
using Rl = Raylib_cs;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// The kind decides where Binding stores a value and how ApplyMaterial uploads it: floats and
/// vectors sit in Values, Int in Ints, Sampler2D in Textures, while Mat4 is neither stored nor
/// uploaded.
/// </summary>
internal enum UniformKind { Float, Int, Vec2, Vec3, Vec4, Mat4, Sampler2D }

/// <summary>One uniform of a shader that a material property feeds.</summary>
internal sealed class MaterialUniform
{
    public required string Name;
    public required UniformKind Kind;
    public int Location;
    public int TextureUnit;
    /// <summary>
    /// Null when the look lists no default; Binding then falls back to 0 for numbers and to ones
    /// for vectors.
    /// </summary>
    public object? Default;
}

/// <summary>Declarations found in a shader's source: "uniform TYPE NAME;".</summary>
internal static partial class UniformParser
{
    /// <summary>
    /// Takes one name per declaration, with no array size or precision word: "uniform vec2 a, b;"
    /// does not match, so neither name would be fed.
    /// </summary>
    [GeneratedRegex(@"uniform\s+(float|int|bool|vec2|vec3|vec4|mat4|sampler2D)\s+([A-Za-z_][A-Za-z0-9_]*)\s*;")]
    private static partial Regex UniformRegex();

    public static List<(string name, UniformKind kind)> Parse(string source)
    {
        var list = new List<(string, UniformKind)>();
        var seen = new HashSet<string>();
        foreach (Match m in UniformRegex().Matches(source))
        {
            var name = m.Groups[2].Value;
            // Vertex and fragment text arrive joined, and a uniform declared in both is a single
            // one to GL; a second entry for a sampler would also use up a second texture unit.
            if (!seen.Add(name)) continue;
            var kind = m.Groups[1].Value switch
            {
                "float" => UniformKind.Float,
                "int" or "bool" => UniformKind.Int,
                "vec2" => UniformKind.Vec2,
                "vec3" => UniformKind.Vec3,
                "vec4" => UniformKind.Vec4,
                "mat4" => UniformKind.Mat4,
                _ => UniformKind.Sampler2D,
            };
            list.Add((name, kind));
        }
        return list;
    }
}

/// <summary>A compiled look: the GL program, the renderer's own uniform locations and the material-fed uniforms.</summary>
internal sealed class ShaderProgram
{
    public readonly ShaderSources.Look Look;
    public readonly uint Id;
    /// <summary>
    /// GL gives -1 for a name the linked program does not use, and writes to that location are
    /// skipped or ignored.
    /// </summary>
    public readonly int LocMvp, LocModel, LocNormal, LocDepthBias, LocLightDir, LocCameraPos, LocTime, LocHasMainTex;
    public readonly MaterialUniform[] Uniforms;
    /// <summary>The look's defaults, for items drawn without a material.</summary>
    internal MaterialBinding? DefaultBinding;

    public ShaderProgram(ShaderSources.Look look, uint id, string source)
    {
        Look = look;
        Id = id;
        LocMvp = Loc("pe_MVP");
        LocModel = Loc("pe_Model");
        LocNormal = Loc("pe_NormalMatrix");
        LocDepthBias = Loc("pe_DepthBias");
        LocLightDir = Loc("pe_LightDir");
        LocCameraPos = Loc("pe_CameraPos");
        LocTime = Loc("pe_Time");
        LocHasMainTex = Loc("pe_HasMainTex");
        var list = new List<MaterialUniform>();
        int unit = 0;
        foreach (var (name, kind) in UniformParser.Parse(source))
        {
            if (name.StartsWith("pe_", StringComparison.Ordinal)) continue;
            int loc = Loc(name);
            if (loc < 0) continue; // declared but optimised away
            look.Defaults.TryGetValue(name, out var def);
            // The unit is taken only after the location test, so samplers number from 0 without
            // gaps. Soft-lit yields _Color with unit -1, then _MainTex with unit 0.
            list.Add(new MaterialUniform { Name = name, Kind = kind, Location = loc, TextureUnit = kind == UniformKind.Sampler2D ? unit++ : -1, Default = def });
        }
        Uniforms = list.ToArray();
    }

    private int Loc(string name) => Rl.Raylib.GetShaderLocation(new Rl.Shader { Id = Id }, name);
}

/// <summary>
/// Looks by material shader name. Programs are compiled on first use; a name the registry does not know
/// is drawn with the soft-lit look and logged once; a look that fails to compile falls back the same way.
/// </summary>
internal sealed class ShaderRegistry : IDisposable
{
    private readonly Dictionary<string, ShaderSources.Look> looks = new(StringComparer.Ordinal);
    /// <summary>
    /// A null value records a failed compile, so the look is not compiled again on later requests.
    /// </summary>
    private readonly Dictionary<string, ShaderProgram?> programs = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the name as the material spells it, fallbacks included, so several keys can share a
    /// program. Dispose therefore unloads through the programs table, where a program appears once.
    /// </summary>
    private readonly Dictionary<string, ShaderProgram> byMaterialName = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new();
    private readonly bool es;

    public ShaderRegistry(bool useGles)
    {
        es = useGles;
        foreach (var l in ShaderSources.Looks) looks[l.Name] = l;
    }

    public ShaderProgram Default => Get(ShaderNames.SoftLit) ?? throw new InvalidOperationException("the default shader does not compile on this GPU");

    /// <summary>The program for a material's shader name (never null once the default look compiles).</summary>
    public ShaderProgram Resolve(string? shaderName)
    {
        shaderName ??= "";
        if (byMaterialName.TryGetValue(shaderName, out var p)) return p;
        string name = shaderName;
        // A look's own name wins over an alias. Looks match by exact case and aliases ignore it,
        // so "standard" can still reach soft-lit through the "Standard" entry.
        if (!looks.ContainsKey(name) && ShaderSources.Aliases.TryGetValue(name, out var alias)) name = alias;
        var prog = looks.ContainsKey(name) ? Get(name) : null;
        if (prog == null)
        {
            if (warned.Add(shaderName))
                Peelery.Engine.Debug.LogWarning($"Render: no shader named '{shaderName}', drawing it with {ShaderNames.SoftLit}");
            prog = Default;
        }
        byMaterialName[shaderName] = prog;
        return prog;
    }

    private ShaderProgram? Get(string name)
    {
        if (programs.TryGetValue(name, out var p)) return p;
        var look = looks[name];
        string header = es ? ShaderSources.HeaderEs100 : ShaderSources.Header330;
        // The vertex stage must not declare the fragment output, so those two lines are cut from
        // the header. The match is exact, newline included: change Header330 and these strings
        // together. The ES header has neither line and passes unchanged.
        string vs = header.Replace("out vec4 pe_FragOut;\n", "").Replace("#define FRAG_COLOR pe_FragOut\n", "") + ShaderSources.MeshVertex;
        string fs = header + look.Fragment;
        var shader = Rl.Raylib.LoadShaderFromMemory(vs, fs);
        // raylib answers a failed compile or link with its own default shader's id, so 0 is not
        // the only sign of failure. Rejecting that id also keeps Dispose from unloading raylib's
        // shader.
        if (shader.Id == 0 || shader.Id == Rl.Rlgl.GetShaderIdDefault())
        {
            Peelery.Engine.Debug.LogError($"Render: shader {name} did not compile; using the default look");
            programs[name] = null;
            return null;
        }
        p = new ShaderProgram(look, shader.Id, vs + fs);
        programs[name] = p;
        return p;
    }

    public void Dispose()
    {
        foreach (var p in programs.Values)
            if (p != null) Rl.Rlgl.UnloadShaderProgram(p.Id);
        programs.Clear();
        byMaterialName.Clear();
    }

    /// <summary>
    /// Writes the material's values (or the look's defaults) into the program's uniforms. The values are
    /// read from the material's named properties only when it changed (or meets another program), so a
    /// steady frame does no string look-ups.
    /// </summary>
    public static unsafe void ApplyMaterial(ShaderProgram prog, Peelery.Engine.Material? mat, GpuResources gpu)
    {
        var bind = Binding(prog, mat);
        var uniforms = prog.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            switch (u.Kind)
            {
                case UniformKind.Float:
                {
                    float v = bind.Values[i].X;
                    Rl.Rlgl.SetUniform(u.Location, &v, (int)Rl.ShaderUniformDataType.Float, 1);
                    break;
                }
                case UniformKind.Int:
                {
                    int v = bind.Ints[i];
                    Rl.Rlgl.SetUniform(u.Location, &v, (int)Rl.ShaderUniformDataType.Int, 1);
                    break;
                }
                case UniformKind.Vec4:
                case UniformKind.Vec3:
                case UniformKind.Vec2:
                {
                    Vector4 v = bind.Values[i];
                    // GL reads just the first two or three floats for the smaller types, so a
                    // colour fed to a vec3 loses its alpha.
                    int type = u.Kind switch { UniformKind.Vec4 => (int)Rl.ShaderUniformDataType.Vec4, UniformKind.Vec3 => (int)Rl.ShaderUniformDataType.Vec3, _ => (int)Rl.ShaderUniformDataType.Vec2 };
                    Rl.Rlgl.SetUniform(u.Location, &v, type, 1);
                    break;
                }
                case UniformKind.Sampler2D:
                {
                    uint id = gpu.TextureId(bind.Textures[i]);
                    int unit = u.TextureUnit;
                    // Order matters: the texture is bound to the active slot, and the sampler
                    // uniform receives the slot number, not the texture id.
                    Rl.Rlgl.ActiveTextureSlot(unit);
                    Rl.Rlgl.EnableTexture(id);
                    Rl.Rlgl.SetUniform(u.Location, &unit, (int)Rl.ShaderUniformDataType.Int, 1);
                    break;
                }
                case UniformKind.Mat4:
                    break;
            }
        }
        // The constructor leaves "pe_" names out of Uniforms, so the loop above never reaches this
        // one.
        if (prog.LocHasMainTex >= 0)
        {
            float h = bind.HasMainTex ? 1f : 0f;
            Rl.Rlgl.SetUniform(prog.LocHasMainTex, &h, (int)Rl.ShaderUniformDataType.Float, 1);
        }
        Rl.Rlgl.ActiveTextureSlot(0);
    }

    /// <summary>The material's values for the program's uniforms, read again when either changed.</summary>
    internal static MaterialBinding Binding(ShaderProgram prog, Peelery.Engine.Material? mat)
    {
        MaterialBinding? bind;
        if (mat == null) bind = prog.DefaultBinding ??= new MaterialBinding(prog.Uniforms.Length);
        else
        {
            bind = mat.backendHandle as MaterialBinding;
            // A material holds one binding, so drawing it alternately with two programs reads its
            // properties again at each switch.
            if (bind != null && ReferenceEquals(bind.Program, prog) && bind.Version == mat.version) return bind;
            // The arrays cannot be resized, so a different uniform count needs a new binding. With
            // an equal count the old one is refilled; slots left over from another kind are not
            // read, because the upload follows the current kind.
            if (bind == null || bind.Values.Length != prog.Uniforms.Length) mat.backendHandle = bind = new MaterialBinding(prog.Uniforms.Length);
        }
        // Serves draws without a material: their version counts as 0, so the defaults are read
        // once, and the initial -1 forces that first read.
        if (ReferenceEquals(bind.Program, prog) && bind.Version == (mat?.version ?? 0)) return bind;
        bind.Program = prog;
        bind.Version = mat?.version ?? 0;
        bind.HasMainTex = false;
        var uniforms = prog.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            var u = uniforms[i];
            switch (u.Kind)
            {
                case UniformKind.Float:
                    bind.Values[i] = new Vector4(mat != null && mat.HasProperty(u.Name) ? mat.GetFloat(u.Name) : u.Default switch { float f => f, int n => n, _ => 0f }, 0, 0, 0);
                    break;
                case UniformKind.Int:
                    bind.Ints[i] = mat != null && mat.HasProperty(u.Name) ? mat.GetInt(u.Name) : u.Default switch { int n => n, float f => (int)f, _ => 0 };
                    break;
                case UniformKind.Vec4:
                case UniformKind.Vec3:
                case UniformKind.Vec2:
                    bind.Values[i] = ReadVector(mat, u);
                    break;
                case UniformKind.Sampler2D:
                    var tex = mat?.GetTexture(u.Name);
                    bind.Textures[i] = tex;
                    if (tex != null && u.Name == Peelery.Engine.Material.MainTex) bind.HasMainTex = true;
                    break;
            }
        }
        return bind;
    }

    /// <summary>
    /// A colour wins over a vector of the same name. Failing both, a float default fills the four
    /// parts, 0.5 giving (0.5, 0.5, 0.5, 0.5), and a missing default gives ones, which leave a
    /// product unchanged.
    /// </summary>
    private static Vector4 ReadVector(Peelery.Engine.Material? mat, MaterialUniform u)
    {
        if (mat != null)
        {
            if (mat.Colors.TryGetValue(u.Name, out var c)) return c.ToVector4();
            if (mat.Vectors.TryGetValue(u.Name, out var v)) return v;
        }
        return u.Default switch
        {
            Peelery.Engine.Color c => c.ToVector4(),
            Vector4 v => v,
            float f => new Vector4(f),
            _ => Vector4.One,
        };
    }
}
