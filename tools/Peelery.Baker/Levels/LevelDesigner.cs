using System.Numerics;
using Peelery.Baker.Art;
using Peelery.Baker.Geometry;
using Peelery.Game.Content;
using Peelery.Game.Gameplay;

namespace Peelery.Baker.Levels;

/// <summary>One sticker lying on the object.</summary>
internal sealed class PlacedSticker
{
    public required string name;
    public required string id;
    public int layer;
    public Vector3 position;
    public Vector3 normal;
    public Vector3 up;
    public float size;
    public required Part part;
    public readonly List<PlacedSticker> blockedBy = new();
    public MeshData? mesh;
    /// <summary>Rotation of the spot node: local Y is the surface normal, local Z the picture's top.</summary>
    public Quaternion Rotation
    {
        get
        {
            var right = Vector3.Normalize(Vector3.Cross(normal, up));
            var m = new Matrix4x4(right.X, right.Y, right.Z, 0, normal.X, normal.Y, normal.Z, 0, up.X, up.Y, up.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }
}

/// <summary>Everything the template writer needs for one level.</summary>
internal sealed class LevelDesign
{
    public required int number;
    public required LevelObject obj;
    public required string objectId;
    public readonly List<PlacedSticker> stickers = new();
    public readonly List<string> stickerIds = new();
    public readonly Dictionary<string, List<PlacedSticker>> groupKeys = new();
    public int layers;
    public float camFov = 20, maxZoom = 30, minZoom = 8, maxRotY = 90, minRotY = -90;
    public int maxLife = 5;
    public float stickerSize;
    public int attempt;
}

/// <summary>
/// Designs the 32 levels: chooses the object, lays out stickers in layers on its surface, works out which
/// stickers lie on top of which, and assigns the pictures so that every picture comes in threes and the
/// simple player wins with seven tray slots.
/// </summary>
internal static class LevelDesigner
{
    public const int LevelCount = 32;
    public const string IntroId = "44_sticker_level2";
    public const string RotateId = "48_sticker_level1";

    public static int StickerTarget(int level) => level == 1 ? 18 : (int)MathF.Round((18 + (level - 1) * 3.9f) / 3f) * 3;

    public static int LayerCount(int level) => level == 1 ? 1 : level < 12 ? 2 : 3;

    /// <summary>The object a level shows and the id its finished object is kept under ("apple", then "apple_2" on the second round).</summary>
    public static (string objName, string objectId) ObjectOf(int level)
    {
        var objName = Objects.Order[(level - 1) % Objects.Order.Length];
        int round = (level - 1) / Objects.Order.Length;
        return (objName, round == 0 ? objName : objName + "_" + (round + 1));
    }

    public static LevelDesign Design(int level)
    {
        var (objName, objectId) = ObjectOf(level);
        int target = StickerTarget(level);
        int layers = LayerCount(level);
        var failures = new Dictionary<string, int>();
        void Fail(string why) => failures[why] = failures.GetValueOrDefault(why) + 1;
        int atFloor = 0;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var obj = Objects.Create(objName);
            var rng = new Random(level * 7919 + attempt * 104729);
            var region = RegionFor(level, obj);
            float wanted = StickerSize(obj, target, layers, region, level == 1 ? 0.62f : 0.42f) * MathF.Pow(0.94f, attempt / 3);
            // Stickers never shrink below what a player can see and tap at the smallest window; when the
            // surface cannot take this many of that size, the level gets fewer of them instead.
            // Level 1's few stickers share the front of a small region; they are large for the screen already.
            float floor = level == 1 ? Level1MinStickerSize : MinStickerSize;
            float size = MathF.Max(floor, wanted);
            if (wanted < floor) atFloor++;
            int count = Math.Max(MinCount(target), target - 3 * (atFloor / 2));
            var d = new LevelDesign { number = level, obj = obj, objectId = objectId, layers = layers, stickerSize = size, attempt = attempt };
            if (!Place(d, rng, count, size, layers, region)) { Fail("placement"); continue; }
            ComputeBlocking(d);
            if (!AssignKinds(d, rng)) { Fail("pictures"); continue; }
            // What covers what is judged on the pressed meshes (built while placing), which come out a little
            // smaller than the nominal square on curved places.
            KeepVisibleBlocking(d);
            Name(d);
            AssignGroupKeys(d);
            var result = LevelSolver.Play(ToSolverSpots(d));
            if (!result.won) { Fail("solver: " + result.problem); continue; }
            return d;
        }
        throw new InvalidOperationException($"could not design a winnable level {level}: " + string.Join(", ", failures.Select(f => $"{f.Key} x{f.Value}")));
    }

    /// <summary>
    /// Smallest sticker side in world units: with the gameplay camera's starting view, the picture of a sticker
    /// seen face-on then spans more than 28 pixels at the smallest window (540 x 960).
    /// </summary>
    public const float MinStickerSize = 0.27f;

    /// <summary>The floor for level 1, whose stickers all lie on the front, nearest the camera.</summary>
    public const float Level1MinStickerSize = 0.25f;

    /// <summary>The fewest stickers a level may fall back to when its object cannot carry its target count.</summary>
    private static int MinCount(int target) => Math.Max(18, (int)(target * 0.35f) / 3 * 3);

    /// <summary>
    /// Cosine of the widest angle between a level-1 sticker's normal and the direction to the default camera.
    /// The default camera looks along +Z, so the direction to it is -Z.
    /// </summary>
    public const float FrontCos = 0.574f; // cos 55 degrees

    /// <summary>Share of the object's height, from its bottom, that level 1 keeps free of stickers.</summary>
    public const float LowerShare = 1f / 3f;

    /// <summary>
    /// Where stickers may lie. Level 1 is played by taps alone (turning and zooming are still locked), so its
    /// stickers all lie on the front, facing the default camera, and above the object's lower third, away from
    /// the silhouette and the tray. Later levels use the whole surface.
    /// </summary>
    private static Func<Vector3, Vector3, bool> RegionFor(int level, LevelObject obj)
    {
        if (level != 1) return (_, _) => true;
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var part in obj.parts)
        {
            var w = part.World;
            foreach (var v in part.Mesh.positions)
            {
                float y = Vector3.Transform(v, w).Y;
                minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
            }
        }
        float floor = minY + (maxY - minY) * LowerShare;
        return (p, n) => -n.Z >= FrontCos && p.Y > floor;
    }

    /// <summary>
    /// Sticker size so that the first layer covers the given share of the surface that may carry stickers
    /// (level 1 fills its small front region more densely, so its stickers stay easy to tap):
    /// small objects and many stickers give small stickers, a big object with few stickers big ones.
    /// </summary>
    private static float StickerSize(LevelObject obj, int target, int layers, Func<Vector3, Vector3, bool> region, float cover)
    {
        float area = 0;
        foreach (var part in obj.parts)
        {
            if (!part.stickers) continue;
            var w = part.World;
            var m = part.Mesh;
            for (int i = 0; i + 2 < m.indices.Count; i += 3)
            {
                var a = Vector3.Transform(m.positions[m.indices[i]], w);
                var b = Vector3.Transform(m.positions[m.indices[i + 1]], w);
                var c = Vector3.Transform(m.positions[m.indices[i + 2]], w);
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() <= 0 || !region((a + b + c) / 3, Vector3.Normalize(cross))) continue;
                area += cross.Length() * 0.5f;
            }
        }
        float firstLayer = layers == 1 ? target : layers == 2 ? target * 0.64f : target * 0.4f;
        return Math.Clamp(MathF.Sqrt(cover * area / firstLayer), 0.2f, 0.42f);
    }

    public static List<LevelSolver.Spot> ToSolverSpots(LevelDesign d) =>
        d.stickers.Select(s => new LevelSolver.Spot(s.name, s.id, s.blockedBy.Select(b => b.name).ToList())).ToList();

    private struct Candidate { public Vector3 p, n; public Part part; }

    /// <summary>
    /// Places where a sticker may lie: points spread evenly over the surfaces of the parts that take
    /// stickers (by area, from a fixed seed), away from other parts and from strongly curved spots.
    /// </summary>
    private static List<Candidate> Candidates(LevelObject obj, float size, Random rng, Func<Vector3, Vector3, bool> region)
    {
        var list = new List<Candidate>();
        foreach (var part in obj.parts)
        {
            if (!part.stickers) continue;
            var world = part.World;
            Matrix4x4.Invert(world, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            var mesh = part.Mesh;
            var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, float area)>();
            float total = 0;
            for (int i = 0; i + 2 < mesh.indices.Count; i += 3)
            {
                int ia = mesh.indices[i], ib = mesh.indices[i + 1], ic = mesh.indices[i + 2];
                var a = Vector3.Transform(mesh.positions[ia], world);
                var b = Vector3.Transform(mesh.positions[ib], world);
                var c = Vector3.Transform(mesh.positions[ic], world);
                float area = Vector3.Cross(b - a, c - a).Length() * 0.5f;
                if (area <= 0) continue;
                total += area;
                tris.Add((a, b, c, Vector3.TransformNormal(mesh.normals[ia], nm), Vector3.TransformNormal(mesh.normals[ib], nm), Vector3.TransformNormal(mesh.normals[ic], nm), total));
            }
            // About sixteen tries per sticker-sized patch of surface.
            int samples = Math.Min(6000, (int)(total / (size * size) * 16));
            for (int k = 0; k < samples; k++)
            {
                float pick = rng.NextSingle() * total;
                int lo = 0, hi = tris.Count - 1;
                while (lo < hi) { int mid = (lo + hi) / 2; if (tris[mid].area < pick) lo = mid + 1; else hi = mid; }
                var t = tris[lo];
                float u = rng.NextSingle(), v = rng.NextSingle();
                if (u + v > 1) { u = 1 - u; v = 1 - v; }
                var p = t.a + (t.b - t.a) * u + (t.c - t.a) * v;
                var n = Vector3.Normalize(t.na * (1 - u - v) + t.nb * u + t.nc * v);
                // Only gently curved places, and never cut by a neighbouring part.
                if (!region(p, n) || !FlatEnough(part, p, n, size) || !ClearOfOthers(obj, part, p, n, size)) continue;
                list.Add(new Candidate { p = p, n = n, part = part });
            }
        }
        return list;
    }

    /// <summary>Whether the sticker's patch, lifted a little off the surface, stays outside every other part.</summary>
    private static bool ClearOfOthers(LevelObject obj, Part part, Vector3 p, Vector3 n, float size)
    {
        var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(n, t);
        float h = size * 0.62f;
        var lift = n * (StickerMesh.BaseLift + 2 * StickerMesh.LayerLift + 0.01f);
        foreach (var other in obj.parts)
        {
            if (other == part) continue;
            if (other.Distance(p) < -0.005f) return false;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4;
                var q = p + lift + (t * MathF.Cos(a) + b * MathF.Sin(a)) * h;
                if (other.Distance(q) < 0.01f) return false;
            }
        }
        return true;
    }

    /// <summary>How far, as a share of the sticker's side, the surface under a sticker may fall away from its plane.</summary>
    public const float FlatTolerance = 0.2f;

    /// <summary>Widest angle between the surface under any part of a sticker and the surface at its centre.</summary>
    public static readonly float FlatNormalCos = MathF.Cos(38f * MathF.PI / 180f);

    /// <summary>
    /// Whether the surface under the sticker's whole square (corners and edge midpoints, whatever way the
    /// picture is turned) stays within a small tolerance of the plane at its centre and turns little, so that
    /// no sticker hangs over an edge or wraps round a thin part.
    /// </summary>
    private static bool FlatEnough(Part part, Vector3 p, Vector3 n, float size)
    {
        var t = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var b = Vector3.Cross(n, t);
        float h = size * 0.5f;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            // Out to the corners of the square in every direction (the picture may be turned).
            float reach = h * (i % 2 == 0 ? 1f : 1.414f);
            var q = p + (t * MathF.Cos(a) + b * MathF.Sin(a)) * reach;
            float dist = part.Distance(q);
            // Inside the part means the surface bulges over the sticker (a concave place).
            if (dist < -size * 0.04f || dist > size * FlatTolerance) return false;
            var (_, sn) = StickerMesh.Project(part, q, n);
            if (Vector3.Dot(sn, n) < FlatNormalCos) return false;
        }
        return true;
    }

    /// <summary>Whether a pressed sticker mesh stays near its own plane and its normals near the sticker's.</summary>
    private static bool LiesFlat(MeshData mesh, float size)
    {
        float centre = 0, best = float.MaxValue;
        foreach (var p in mesh.positions)
        {
            float r = p.X * p.X + p.Z * p.Z;
            if (r < best) { best = r; centre = p.Y; }
        }
        foreach (var p in mesh.positions) if (MathF.Abs(p.Y - centre) > FlatTolerance * size) return false;
        foreach (var n in mesh.normals) if (Vector3.Dot(Vector3.Normalize(n), Vector3.UnitY) < FlatNormalCos) return false;
        return true;
    }

    private static bool Place(LevelDesign d, Random rng, int target, float size, int layers, Func<Vector3, Vector3, bool> region)
    {
        var cands = Candidates(d.obj, size, rng, region);
        if (cands.Count < target) return false;
        // Shuffle deterministically, then prefer places facing the camera a little for early levels.
        // Mixed over all parts, so that every part gets its share of stickers.
        var order = cands.OrderBy(_ => rng.Next()).ToList();
        int[] perLayer = layers switch
        {
            1 => new[] { target },
            2 => new[] { (int)(target * 0.64f), 0 },
            _ => new[] { (int)(target * 0.4f), (int)(target * 0.32f), 0 },
        };
        perLayer[^1] = target - perLayer.Take(layers - 1).Sum();
        if (layers == 1)
        {
            // The first level puts its stickers where the player looks first.
            order = order.OrderByDescending(c => -c.n.Z + (rng.NextSingle() * 0.8f)).ToList();
        }
        float spacing = size * 1.08f;
        for (int layer = 1; layer <= layers; layer++)
        {
            var placedBelow = d.stickers.Where(s => s.layer == layer - 1).ToList();
            // A layer that could not take its share leaves the rest to the layers above it.
            int want = layer == layers ? target - d.stickers.Count : perLayer[layer - 1];
            int got = 0;
            foreach (var c in order)
            {
                if (got >= want) break;
                if (d.stickers.Any(s => s.layer == layer && Vector3.Distance(s.position, c.p) < spacing)) continue;
                if (layer > 1)
                {
                    // An upper sticker overlaps one or two below it but never sits right on top of one.
                    float nearest = placedBelow.Count == 0 ? float.MaxValue : placedBelow.Min(s => Vector3.Distance(s.position, c.p));
                    // Close enough that the pictures themselves overlap, not only their transparent margins.
                    if (nearest > size * 0.62f || nearest < size * 0.34f) continue;
                }
                var up = UpFor(c.n, rng);
                var placed = new PlacedSticker { name = "", id = "", layer = layer, position = c.p, normal = c.n, up = up, size = size, part = c.part };
                // The sticker as it will be pressed onto the surface must lie flat too (the samples above
                // can miss a rim or an inner wall the pressed corners snap to).
                placed.mesh = StickerMesh.Build(placed, d.obj);
                if (!LiesFlat(placed.mesh, size)) continue;
                d.stickers.Add(placed);
                got++;
            }
            // Lower layers may fall a little short (the top layer makes up for them); the level needs all its stickers.
            if (got < want && (layer == layers || got < want * 0.75f)) return false;
        }
        return true;
    }

    /// <summary>The picture's top: world up projected on the surface, turned a little at random for a hand-placed look.</summary>
    private static Vector3 UpFor(Vector3 n, Random rng)
    {
        var refUp = MathF.Abs(n.Y) > 0.92f ? Vector3.UnitZ * (n.Y > 0 ? 1 : -1) : Vector3.UnitY;
        var up = Vector3.Normalize(refUp - n * Vector3.Dot(refUp, n));
        float tilt = (rng.NextSingle() - 0.5f) * 0.6f;
        var q = Quaternion.CreateFromAxisAngle(n, tilt);
        return Vector3.Normalize(Vector3.Transform(up, q));
    }

    /// <summary>
    /// Centre distance, as a share of the stickers' side, below which an upper sticker covers a lower one:
    /// the opaque pictures overlap there, so the player sees what lies on top.
    /// </summary>
    public const float BlockingReach = 0.66f;

    private static void ComputeBlocking(LevelDesign d)
    {
        foreach (var low in d.stickers)
            foreach (var high in d.stickers)
            {
                if (high.layer <= low.layer) continue;
                if (Vector3.Dot(high.normal, low.normal) < 0.3f) continue;
                if (Vector3.Distance(high.position, low.position) < (high.size + low.size) * 0.5f * BlockingReach)
                    low.blockedBy.Add(high);
            }
    }

    /// <summary>Share of a lower sticker's picture that an upper one must cover to count as lying on it.</summary>
    public const float MinVisibleCover = 0.12f;

    /// <summary>
    /// Once the pictures are chosen, an upper sticker blocks a lower one only where its picture visibly lies
    /// over the lower picture (their squares may overlap only in transparent margins), so a blocked sticker
    /// always shows what covers it. Dropping a block only frees stickers, so the planned order stays valid.
    /// </summary>
    private static void KeepVisibleBlocking(LevelDesign d)
    {
        foreach (var low in d.stickers)
            low.blockedBy.RemoveAll(high => StickerMasks.CoveredShare(low, high) < MinVisibleCover);
    }

    /// <summary>
    /// Plans a peel order (upper stickers first where they cover others), cuts it into runs of three that
    /// share a picture, with some runs interleaved, and gives each run a picture of the level's set.
    /// </summary>
    private static bool AssignKinds(LevelDesign d, Random rng)
    {
        int n = d.stickers.Count;
        if (n % 3 != 0) return false;
        var taken = new HashSet<PlacedSticker>();
        var order = new List<PlacedSticker>();
        var pool = new List<PlacedSticker>(d.stickers);
        // Level 1 starts with six front stickers for the tapping lesson; level 2 keeps three for the tilt lesson.
        if (d.number == 1)
        {
            var front = d.stickers.Where(s => s.blockedBy.Count == 0).OrderBy(s => s.normal.Z).Take(6).ToList();
            if (front.Count < 6 || front.Any(s => s.normal.Z > -0.5f)) return false;
            foreach (var s in front) { order.Add(s); taken.Add(s); }
        }
        while (order.Count < n)
        {
            var free = d.stickers.Where(s => !taken.Contains(s) && s.blockedBy.All(taken.Contains)).ToList();
            if (free.Count == 0) return false;
            var pick = free[rng.Next(free.Count)];
            order.Add(pick); taken.Add(pick);
        }
        int groups = n / 3;
        // Light interleaving: swap neighbours between adjacent runs now and then.
        var seq = new List<int>();
        for (int g = 0; g < groups; g++) seq.AddRange(new[] { g, g, g });
        int start = d.number == 1 ? 6 : 0;
        for (int i = start; i + 3 < seq.Count; i += 3)
            if (rng.NextSingle() < 0.35f) (seq[i + 2], seq[i + 3]) = (seq[i + 3], seq[i + 2]);
        // Pictures of this level.
        var pictures = PicturesFor(d.number, groups, rng);
        var kindOfGroup = new string[groups];
        for (int g = 0; g < groups; g++) kindOfGroup[g] = pictures[g % pictures.Count];
        if (d.number == 1) { kindOfGroup[0] = IntroId; kindOfGroup[1] = IntroId; }
        for (int i = 0; i < n; i++) order[i].id = kindOfGroup[seq[i]];
        // The goal row follows the planned order.
        d.stickerIds.Clear();
        foreach (var s in order) if (!d.stickerIds.Contains(s.id)) d.stickerIds.Add(s.id);
        d.stickers.Sort((a, b) => a.layer != b.layer ? a.layer.CompareTo(b.layer) : order.IndexOf(a).CompareTo(order.IndexOf(b)));
        return true;
    }

    private static List<string> PicturesFor(int level, int groups, Random rng)
    {
        var all = StickerArt.Catalogue.Select(k => k.id).Where(id => id != IntroId).ToList();
        int distinct = Math.Clamp((int)MathF.Ceiling(groups * 0.8f), 3, all.Count);
        var chosen = all.OrderBy(_ => rng.Next()).Take(distinct).ToList();
        if (level == 2)
        {
            chosen.Remove(RotateId);
            chosen.Insert(0, RotateId);
        }
        else if (level == 1) chosen.Remove(RotateId);
        return chosen;
    }

    private static void Name(LevelDesign d)
    {
        var counts = new Dictionary<string, int>();
        foreach (var s in d.stickers)
        {
            int k = counts.GetValueOrDefault(s.id);
            counts[s.id] = k + 1;
            s.name = k == 0 ? s.id : $"{s.id}.{k:000}";
        }
    }

    private static void AssignGroupKeys(LevelDesign d)
    {
        foreach (var g in d.obj.groups)
        {
            var on = d.stickers.Where(s => s.part.group == g.name).ToList();
            if (on.Count == 0)
                on = d.stickers.Where(s => s.blockedBy.Count == 0).OrderBy(s => Vector3.Distance(s.position, g.pivot)).Take(3).ToList();
            d.groupKeys[g.name] = on;
        }
    }
}
