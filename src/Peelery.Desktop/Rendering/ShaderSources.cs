/*
 * Holds the GLSL text of the looks and the settings they are drawn with. ShaderRegistry builds a
 * vertex stage from a header and MeshVertex, and a fragment stage from the same header and the
 * look's Fragment, which begins with Lighting so that its varyings match those MeshVertex writes.
 * The uniform declarations are also data: UniformParser reads them from this text, and a name
 * without the "pe_" prefix is filled from the material property of that name or from the look's
 * Defaults. SceneRenderer reads the flags in Looks to choose blending, culling and depth writes.
 */
using Peelery.Engine;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// GLSL of every material look. Bodies are written once with a few macros so that they compile as
/// GLSL 330 (desktop) or GLSL ES 100 (the GLES fallback). Uniforms named like material properties are
/// fed from the material; "pe_" uniforms are set by the renderer.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// GLSL wants the version directive before other code, so a header has to come first in the
    /// joined text. The blank last line supplies the newline that keeps the body off the final
    /// define, and ShaderRegistry relies on it when it cuts the two pe_FragOut lines from the
    /// vertex stage.
    /// </summary>
    public const string Header330 = """
        #version 330
        #define VIN in
        #define VOUT out
        #define FIN in
        #define TEX texture
        out vec4 pe_FragOut;
        #define FRAG_COLOR pe_FragOut

        """;

    /// <summary>
    /// ES 100 has no default float precision in the fragment stage, hence the precision line;
    /// without it the bodies do not compile there. Output goes to the built-in gl_FragColor, so no
    /// variable is declared. Bodies must keep to what both versions accept, such as loops with
    /// constant bounds.
    /// </summary>
    public const string HeaderEs100 = """
        #version 100
        precision mediump float;
        #define VIN attribute
        #define VOUT varying
        #define FIN varying
        #define TEX texture2D
        #define FRAG_COLOR gl_FragColor

        """;

    /// <summary>Vertex stage shared by every mesh look. Engine textures are stored top row first, hence the V flip.</summary>
    public const string MeshVertex = """
        VIN vec3 vertexPosition;
        VIN vec2 vertexTexCoord;
        VIN vec3 vertexNormal;
        VIN vec4 vertexColor;
        uniform mat4 pe_MVP;
        uniform mat4 pe_Model;
        uniform mat4 pe_NormalMatrix;
        uniform float pe_DepthBias;
        VOUT vec2 vUv;
        VOUT vec3 vNormal;
        VOUT vec4 vColor;
        VOUT vec3 vWorldPos;
        void main() {
            vUv = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            vNormal = (pe_NormalMatrix * vec4(vertexNormal, 0.0)).xyz;
            vColor = vertexColor;
            vWorldPos = (pe_Model * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = pe_MVP * vec4(vertexPosition, 1.0);
            gl_Position.z -= pe_DepthBias * gl_Position.w;
        }
        """;

    /// <summary>Soft key light from the upper left towards the object, a fill from below and a faint rim.</summary>
    private const string Lighting = """
        FIN vec2 vUv;
        FIN vec3 vNormal;
        FIN vec4 vColor;
        FIN vec3 vWorldPos;
        uniform vec3 pe_LightDir;
        uniform vec3 pe_CameraPos;
        uniform float pe_Time;
        vec3 softLight(vec3 n, vec3 base) {
            float nl = dot(n, -pe_LightDir);
            float wrap = clamp((nl + 0.6) / 1.6, 0.0, 1.0);
            float fill = clamp(-n.y * 0.5 + 0.5, 0.0, 1.0) * 0.12;
            vec3 v = normalize(pe_CameraPos - vWorldPos);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * 0.18;
            vec3 h = normalize(v - pe_LightDir);
            float specular = pow(clamp(dot(n, h), 0.0, 1.0), 24.0) * 0.06;
            return base * (0.42 + 0.48 * wrap + fill) + vec3(rim + specular);
        }
        vec3 safeNormal() {
            float l = length(vNormal);
            return l > 1e-5 ? vNormal / l : vec3(0.0, 1.0, 0.0);
        }
        """;

    /// <summary>
    /// Alpha passes through unlit. In softLight a surface facing the light has wrap 1, one edge-on
    /// to it (0 + 0.6) / 1.6 = 0.375, and one turned past -0.6 has 0, so shading never falls below
    /// 0.42 of the base colour. Rim and specular are added rather than multiplied, so even black
    /// gains up to 0.24. safeNormal puts straight up in place of a zero normal, which could not be
    /// normalised.
    /// </summary>
    public const string SoftLitFragment = Lighting + """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void main() {
            vec4 base = _Color * TEX(_MainTex, vUv) * vColor;
            FRAG_COLOR = vec4(softLight(safeNormal(), base.rgb), base.a);
        }
        """;

    /// <summary>
    /// Lighting is included only for its varyings. The light and camera uniforms go unused here, so
    /// GL may drop them, and the renderer's setters skip a negative location.
    /// </summary>
    public const string UnlitFragment = Lighting + """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void main() {
            FRAG_COLOR = _Color * TEX(_MainTex, vUv) * vColor;
        }
        """;

    /// <summary>
    /// Keeps 40 percent of the flat colour so that shading stays gentle on see-through surfaces: a
    /// base of 1.0 lit to 0.5 comes out as 0.4 + 0.3 = 0.7. Alpha is left for the blend stage.
    /// </summary>
    public const string TransparentFragment = Lighting + """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        void main() {
            vec4 base = _Color * TEX(_MainTex, vUv) * vColor;
            vec3 lit = softLight(safeNormal(), base.rgb);
            FRAG_COLOR = vec4(mix(base.rgb, lit, 0.6), base.a);
        }
        """;

    /// <summary>
    /// The finished colour is computed in both states because the clay takes its shading from that
    /// colour's brightness: 0 scales _ColorBefore by 0.86, 0.5 by 1.0 and 1 by 1.14. The switch is
    /// 0 when the material does not set it, which shows clay. Output alpha is fixed at 1, so a
    /// tint's alpha has no effect.
    /// </summary>
    public const string ObjectBeforeAfterFragment = Lighting + """
        uniform vec4 _Color;
        uniform vec4 _ColorBefore;
        uniform vec4 _ColorAfter;
        uniform sampler2D _MainTex;
        uniform int _BoolColorBeforeAfter;
        void main() {
            vec4 after = _ColorAfter * _Color * TEX(_MainTex, vUv) * vColor;
            float lum = dot(after.rgb, vec3(0.299, 0.587, 0.114));
            // Clay: one soft colour with a hint of the finished shading so the shape still reads.
            vec3 clay = _ColorBefore.rgb * (0.86 + 0.28 * lum);
            vec3 base = _BoolColorBeforeAfter != 0 ? after.rgb : clay;
            FRAG_COLOR = vec4(softLight(safeNormal(), base), 1.0);
        }
        """;

    /// <summary>Shared sticker body: picture, blocked dim, peel sweep. STICKER_TEX names the picture uniform.</summary>
    private const string StickerCommon = Lighting + """
        uniform vec4 _Color;
        uniform float _BooleanStickerLayer;
        uniform float _BooleanAddMulti;
        uniform float Vector1_a49d1c31b217425e88b419eb51b09a3a;
        vec4 stickerBase(vec4 pic) {
            vec4 c = pic * _Color;
            bool blocked = _BooleanStickerLayer > 0.5 && _BooleanAddMulti < 0.5;
            if (blocked) {
                // Dimmed and a little washed towards grey, but the picture and its colours stay readable:
                // a player must still see what kind lies under the sticker that covers it.
                float lum = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                c.rgb = mix(c.rgb, vec3(lum), 0.3) * 0.72 + vec3(0.05);
            }
            return c;
        }
        // Peel value 0 (lying flat) .. 3 (gone): a diagonal front sweeps across the picture; the band just
        // before the front lights up like a lifted curl.
        float peelMask(vec2 uv, out float curl) {
            float p = Vector1_a49d1c31b217425e88b419eb51b09a3a / 3.0;
            float d = (uv.x + (1.0 - uv.y)) * 0.5;
            float front = p * 1.25 - 0.1;
            curl = smoothstep(front + 0.12, front, d) * step(0.001, p);
            return step(front, d);
        }
        """;

    /// <summary>
    /// Edges are cut by discard, not blended, so the removed parts write no depth and whatever lies
    /// beneath shows through. In peelMask a peel value of 0 puts the front at -0.1, below the whole
    /// 0 to 1 diagonal, so nothing is cut; 1.5 puts it at 0.525, and 3 at 1.15, past the far
    /// corner, so nothing is left. The curl whitens the lit colour by at most 60 percent.
    /// </summary>
    public const string StickerColorFragment = StickerCommon + """
        uniform sampler2D _Texture2D;
        void main() {
            vec4 pic = TEX(_Texture2D, vUv);
            float curl;
            float keep = peelMask(vUv, curl);
            if (pic.a < 0.5 || keep < 0.5) discard;
            vec4 c = stickerBase(pic);
            vec3 lit = softLight(safeNormal(), c.rgb);
            lit = mix(lit, vec3(1.0), curl * 0.6);
            FRAG_COLOR = vec4(lit, 1.0);
        }
        """;

    /// <summary>
    /// Needs a double-sided look, since culling would remove the paper side. The cut and the peel
    /// front are tested before the sides part, so holes go through both. Only the picture side
    /// shows the blocked dimming, which turns white into 1 * 0.72 + 0.05 = 0.77. On either side the
    /// normal is turned towards the viewer before use, and the paper's brightness runs from 0.78
    /// edge-on to 1.0 head-on, plus 0.03.
    /// </summary>
    public const string StickerAnimateFragment = StickerCommon + """
        uniform sampler2D _Texture2D;
        void main() {
            vec4 pic = TEX(_Texture2D, vUv);
            float curl;
            float keep = peelMask(vUv, curl);
            if (pic.a < 0.5 || keep < 0.5) discard;
            vec4 c = stickerBase(pic);
            vec3 n = safeNormal();
            // The engine's front faces wind clockwise on screen, which GL calls back facing. The side is
            // taken from the winding, not the normals, so a bent copy shows its picture on the front and
            // plain paper on the back whatever its normals say.
            vec3 v = normalize(pe_CameraPos - vWorldPos);
            if (gl_FrontFacing) {
                // The paper backing: warm white with a faint diagonal grain, lit more softly than the
                // picture so the lifted part reads as light paper rather than a grey shadow.
                n = -n;
                if (dot(n, v) < 0.0) n = -n;
                float grain = 0.985 + 0.015 * sin((vUv.x - vUv.y) * 90.0);
                vec3 paper = vec3(0.98, 0.965, 0.93) * grain;
                float facing = clamp(dot(n, v), 0.0, 1.0);
                FRAG_COLOR = vec4(paper * (0.78 + 0.22 * facing) + vec3(0.03), 1.0);
                return;
            }
            if (dot(n, v) < 0.0) n = -n;
            FRAG_COLOR = vec4(softLight(n, c.rgb), 1.0);
        }
        """;

    /// <summary>
    /// Looks for picture alpha at 12 points 0.5235988 radians (30 degrees) apart, a full circle
    /// around the texel. _OutlineWidth is in texture coordinates, so 0.035 is about 9 texels of a
    /// 256-texel picture, and the ring can only appear where the mesh has clear texels beside the
    /// picture. The pulse moves between 0.70 and 1.0. The peel front is not applied, so the peel
    /// value does not change this look.
    /// </summary>
    public const string StickerOutlineFragment = StickerCommon + """
        uniform sampler2D _Texture2D;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        void main() {
            vec4 pic = TEX(_Texture2D, vUv);
            float around = 0.0;
            for (int i = 0; i < 12; i++) {
                float a = float(i) * 0.5235988;
                around = max(around, TEX(_Texture2D, vUv + vec2(cos(a), sin(a)) * _OutlineWidth).a);
            }
            float pulse = 0.85 + 0.15 * sin(pe_Time * 8.0);
            if (pic.a >= 0.5) {
                vec4 c = stickerBase(pic);
                vec3 lit = softLight(safeNormal(), c.rgb) * 1.08;
                FRAG_COLOR = vec4(lit, 1.0);
            } else if (around >= 0.5) {
                FRAG_COLOR = vec4(_OutlineColor.rgb * pulse, 1.0);
            } else {
                discard;
            }
        }
        """;

    /// <summary>
    /// Reads its picture from a sampler of its own, whose name must stay equal to the material
    /// property that carries it. It bypasses stickerBase, so the blocked dimming does not apply,
    /// and only the rgb of _Color counts.
    /// </summary>
    public const string StickerPeelFragment = StickerCommon + """
        uniform sampler2D Texture2D_7b527dc8fb0b4cada808d28cd90c1452;
        void main() {
            vec4 pic = TEX(Texture2D_7b527dc8fb0b4cada808d28cd90c1452, vUv);
            float curl;
            float keep = peelMask(vUv, curl);
            if (pic.a < 0.5 || keep < 0.5) discard;
            vec3 lit = softLight(safeNormal(), pic.rgb * _Color.rgb);
            FRAG_COLOR = vec4(mix(lit, vec3(1.0), curl * 0.6), 1.0);
        }
        """;

    /// <summary>
    /// Without a main texture the sample is replaced by a round white dot whose alpha is 1 - r * r:
    /// 1 at the centre, 0.75 halfway out, 0 at the middle of an edge, and clamped to 0 in the
    /// corners. ApplyMaterial sets pe_HasMainTex; the particle's own colour arrives as vertex
    /// colour.
    /// </summary>
    public const string ParticleFragment = Lighting + """
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform float pe_HasMainTex;
        void main() {
            vec4 t = TEX(_MainTex, vUv);
            if (pe_HasMainTex < 0.5) {
                float r = length(vUv - vec2(0.5)) * 2.0;
                t = vec4(1.0, 1.0, 1.0, clamp(1.0 - r * r, 0.0, 1.0));
            }
            FRAG_COLOR = _Color * t * vColor;
        }
        """;

    /// <summary>How each look draws, and the defaults of the properties a material may leave out.</summary>
    public sealed record Look(string Name, string Fragment, bool Transparent, bool DoubleSided, float DepthBias,
        IReadOnlyDictionary<string, object> Defaults, bool Additive = false);

    /// <summary>
    /// Must stay above Looks: static fields are initialised in text order, and placed below it the
    /// looks would receive null. The sticker looks share this one dictionary; a program asks only
    /// for names it declares, so entries meant for another look are ignored.
    /// </summary>
    private static readonly Dictionary<string, object> StickerDefaults = new()
    {
        ["_Color"] = Color.white,
        [ShaderNames.StickerLayer] = 0f,
        [ShaderNames.StickerAddMulti] = 1f,
        [ShaderNames.PeelValue] = 0f,
        ["_OutlineColor"] = new Color(1f, 0.97f, 0.78f, 1f),
        ["_OutlineWidth"] = 0.035f,
    };

    /// <summary>
    /// The two flags after the fragment are Transparent and DoubleSided, followed by the depth
    /// bias. MeshVertex subtracts bias times w, so after the perspective divide the surface lies
    /// nearer by exactly the bias at any distance: 0.0004 lifts a sticker off the object it lies
    /// on, and 0.0006 puts the outline and the animated copy in front of that sticker. A default's
    /// type should suit its uniform, hence the int 0 for the before/after switch. Names must
    /// differ, because the registry keeps one look per name.
    /// </summary>
    public static readonly Look[] Looks =
    {
        new(ShaderNames.SoftLit, SoftLitFragment, false, false, 0f, new Dictionary<string, object> { ["_Color"] = Color.white }),
        new(ShaderNames.Unlit, UnlitFragment, false, false, 0f, new Dictionary<string, object> { ["_Color"] = Color.white }),
        new(ShaderNames.Transparent, TransparentFragment, true, false, 0f, new Dictionary<string, object> { ["_Color"] = Color.white }),
        new(ShaderNames.ObjectBeforeAfter, ObjectBeforeAfterFragment, false, false, 0f, new Dictionary<string, object>
        {
            ["_Color"] = Color.white,
            ["_ColorBefore"] = new Color(0.93f, 0.89f, 0.84f, 1f),
            ["_ColorAfter"] = Color.white,
            [ShaderNames.BeforeAfter] = 0,
        }),
        new(ShaderNames.StickerColor, StickerColorFragment, false, false, 0.0004f, StickerDefaults),
        new(ShaderNames.StickerOutline, StickerOutlineFragment, false, false, 0.0006f, StickerDefaults),
        new(ShaderNames.StickerAnimate, StickerAnimateFragment, false, true, 0.0006f, StickerDefaults),
        new(ShaderNames.StickerPeel, StickerPeelFragment, false, false, 0.0004f, StickerDefaults),
        new(ShaderNames.Particle, ParticleFragment, true, true, 0f, new Dictionary<string, object> { ["_Color"] = Color.white }, Additive: false),
    };

    /// <summary>Names other tools commonly give these looks; materials using them get the matching look.</summary>
    public static readonly Dictionary<string, string> Aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Peelery/Object"] = ShaderNames.ObjectBeforeAfter,
        ["Peelery/Sticker"] = ShaderNames.StickerColor,
        ["Standard"] = ShaderNames.SoftLit,
        ["Diffuse"] = ShaderNames.SoftLit,
        ["Lit"] = ShaderNames.SoftLit,
        ["Unlit"] = ShaderNames.Unlit,
        ["Unlit/Texture"] = ShaderNames.Unlit,
        ["Unlit/Color"] = ShaderNames.Unlit,
        ["Transparent"] = ShaderNames.Transparent,
        ["Unlit/Transparent"] = ShaderNames.Transparent,
        ["Sprites/Default"] = ShaderNames.Transparent,
        ["Particles/Standard Unlit"] = ShaderNames.Particle,
        ["Particles"] = ShaderNames.Particle,
        ["Sticker"] = ShaderNames.StickerColor,
        ["StickerOutline"] = ShaderNames.StickerOutline,
        ["StickerAnimate"] = ShaderNames.StickerAnimate,
        ["StickerPeel"] = ShaderNames.StickerPeel,
        ["BeforeAfter"] = ShaderNames.ObjectBeforeAfter,
    };
}
