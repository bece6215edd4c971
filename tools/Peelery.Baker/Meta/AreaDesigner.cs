/*
 * Composes each meta area in memory as lists of shapes and placed level objects. Design picks a
 * scenery method by theme, which fills decor through Deco and the small Stage, Step, Flower, Pine
 * and Cloud helpers. PlaceSlots then builds the levels' objects, measures them with Bounds, and
 * scales and shifts them onto two rows, while Padlock fills lockParts. ComingSoon takes the same
 * path without slots. Scenery and slots are tied by numbers alone: PlaceSlots puts the back row at
 * StepTop and BackZ and the front row at y = 0, so a theme has to supply surfaces there.
 */
using System.Numerics;
using Peelery.Baker.Geometry;
using Peelery.Baker.Levels;
using Peelery.Game.Content;
using Peelery.Game.Meta;
using Peelery.Game.Core;

namespace Peelery.Baker.Meta;

/// <summary>One finished object standing on an area: the object of a level, placed and scaled down.</summary>
internal sealed record MetaSlot(int level, string objectId, LevelObject obj, Vector3 position, float yaw, float scale);

/// <summary>Everything the area writer needs for one area: its scenery, its object slots and its padlock.</summary>
internal sealed class AreaDesign
{
    /// <summary>Area number, or -1 for the coming-soon template.</summary>
    public required int number;
    public required string name;
    /// <summary>
    /// Selects the scenery method in Design; for a numbered area it is the entry of Themes at that
    /// number.
    /// </summary>
    public required string theme;
    public readonly List<Part> decor = new();
    /// <summary>
    /// Stays empty for the coming-soon template; otherwise it holds one entry per level, in level
    /// order.
    /// </summary>
    public readonly List<MetaSlot> slots = new();
    /// <summary>
    /// Modelled around the padlock's own origin, so lockPosition is not yet added to these parts.
    /// </summary>
    public readonly List<Part> lockParts = new();
    /// <summary>
    /// The stage's top slab ends at z = -1.02 and the lock body is 0.1 deep to either side of its
    /// middle, so at z = -1.15 its back face lies at -1.05, just clear of the stage.
    /// </summary>
    public Vector3 lockPosition = new(0, 0.75f, -1.15f);
}

/// <summary>
/// Designs the meta areas: a small diorama per area (a kitchen counter, a party table, a garden, a toy
/// shelf, a winter corner, a play room, a picnic hill) with the finished object of every level of the area
/// standing on it, and a plain "coming soon" stage for the areas that have no levels yet. Areas are built
/// like the level objects: the viewer looks along +Z, +X is to the right, the stage's top is at y = 0 and
/// it spans about 3.2 units across, inside the 3.5 units between two areas.
/// </summary>
internal static class AreaDesigner
{
    /// <summary>Themes of the areas that have levels, in area order.</summary>
    public static readonly string[] Themes = { "kitchen", "party", "garden", "toyShelf", "winter", "playRoom", "picnic" };

    /// <summary>Areas whose every level exists in the shipped level set.</summary>
    public static int AreaCount
    {
        get
        {
            // Counting stops at the first area that runs past the shipped levels, so a later area
            // can't count while an earlier one is incomplete. With 5 levels per area and 12
            // shipped levels, LevelsBefore(3) is 15 and the answer is 2.
            int n = 0;
            while (n < MetaAreas.Count && n < Themes.Length && MetaAreas.LevelsBefore(n + 1) <= LevelDesigner.LevelCount) n++;
            return n;
        }
    }

    /// <summary>Top of the raised step the back row stands on, and the rows' depths.</summary>
    public const float StepTop = 0.55f, BackZ = 0.45f, FrontZ = -0.45f;

    /// <summary>Height a finished object is scaled to on its area.</summary>
    public const float ObjectHeight = 0.86f;

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    /// <summary>
    /// The three Rot helpers take degrees. RotX(90) carries +Y to +Z, which turns a disc or ring
    /// lying flat so that it faces the viewer; RotX(-90) carries +Y to -Z, towards the viewer.
    /// </summary>
    private static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
    private static Quaternion RotY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180);
    private static Quaternion RotZ(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180);

    /// <summary>
    /// Builds the whole design afresh on every call, including new level objects, so callers can
    /// change the result without touching another one.
    /// </summary>
    public static AreaDesign Design(int area)
    {
        // The limit is AreaCount rather than Themes.Length, so an area with a theme but with
        // missing levels is refused too. This also keeps the index into Themes in range.
        if (area < 0 || area >= AreaCount) throw new ArgumentOutOfRangeException(nameof(area), area, "no themed area");
        var d = new AreaDesign { number = area, name = MetaAreaFormat.AreaName(area), theme = Themes[area] };
        switch (d.theme)
        {
            case "kitchen": Kitchen(d); break;
            case "party": Party(d); break;
            case "garden": Garden(d); break;
            case "toyShelf": ToyShelf(d); break;
            case "winter": Winter(d); break;
            case "playRoom": PlayRoom(d); break;
            // Picnic is the fallback as well as the "picnic" case: a theme added to Themes without
            // its own case here would get the picnic scenery and raise no error.
            default: Picnic(d); break;
        }
        PlaceSlots(d, MetaAreas.FirstLevel(area), MetaAreas.LevelCount(area));
        Padlock(d);
        return d;
    }

    /// <summary>
    /// Has no level objects, so the number is -1 and PlaceSlots is not called; crates, a cone and a
    /// sign fill the stage instead.
    /// </summary>
    public static AreaDesign ComingSoon()
    {
        var d = new AreaDesign { number = -1, name = MetaAreaFormat.ComingSoon, theme = "comingSoon" };
        Stage(d, "#E9E1D6", "#D8CCBD", "#F3EEE7");
        Step(d, "#DDD2C3");
        Deco(d, "CrateA", new RoundBox(V(0.32f, 0.32f, 0.32f), 0.04f, 6), V(-1.05f, 0.32f, -0.35f), "#D2A36C", rot: RotY(12));
        Deco(d, "CrateB", new RoundBox(V(0.26f, 0.26f, 0.26f), 0.04f, 6), V(-0.98f, 0.9f, -0.3f), "#C48F55", rot: RotY(-8));
        // Stands on the step: the box takes half sizes, so a half height of 0.3 needs its middle
        // at StepTop + 0.3.
        Deco(d, "CrateC", new RoundBox(V(0.3f, 0.3f, 0.3f), 0.04f, 6), V(0.9f, StepTop + 0.3f, BackZ), "#D2A36C", rot: RotY(-15));
        Deco(d, "Cone", Lathe.Cone(0.22f, 0.6f, 0.04f, 24), V(1.05f, 0.3f, -0.45f), "#FF8A2C");
        Deco(d, "ConeStripe", Lathe.Torus(0.14f, 0.03f, 24, 8), V(1.05f, 0.32f, -0.45f), "#FFFFFF");
        Deco(d, "ConeFoot", new RoundBox(V(0.26f, 0.03f, 0.26f), 0.02f, 4), V(1.05f, 0.03f, -0.45f), "#FF8A2C");
        Deco(d, "SignPost", Lathe.Cylinder(0.04f, 1.0f, 0.015f, 12), V(0, 0.5f, 0.1f), "#A8764A");
        Deco(d, "SignBoard", new RoundBox(V(0.5f, 0.22f, 0.04f), 0.04f, 6), V(0, 0.98f, 0.05f), "#FFE3A3");
        // The board's front face is at z = 0.05 - 0.04 = 0.01, and the stripes reach from -0.01 to
        // 0.01, so they lie on it on the viewer's side.
        Deco(d, "SignStripeA", new RoundBox(V(0.42f, 0.035f, 0.01f), 0.01f, 3), V(0, 1.05f, 0.0f), "#A8764A");
        Deco(d, "SignStripeB", new RoundBox(V(0.3f, 0.035f, 0.01f), 0.01f, 3), V(0, 0.92f, 0.0f), "#A8764A");
        Padlock(d);
        return d;
    }

    // ------------------------------------------------------------ layout

    /// <summary>
    /// Puts the finished objects of the area's levels on it, in level order: the back row on the raised step,
    /// then the front row, spread so that a front object stands between two back ones where it can.
    /// </summary>
    private static void PlaceSlots(AreaDesign d, int firstLevel, int count)
    {
        // The back row takes the odd one: 5 levels give 3 behind and 2 in front, 1 level gives an
        // empty front row. A row has three places at most, so count must not exceed 6; 7 would
        // need a fourth back place and fail on the index.
        int back = (count + 1) / 2, front = count - back;
        // Two in a row stand closer in the back and wider apart in front, so that each front object stands
        // beside a back one rather than before it.
        float[] Xs(int n, bool inFront) => n switch { 1 => new[] { 0f }, 2 => inFront ? new[] { -1.0f, 1.0f } : new[] { -0.5f, 0.5f }, _ => new[] { -1.02f, 0f, 1.02f } };
        // Filled back row first, then front row. The loop over the levels reads it by the same
        // index, so this order decides which level stands where.
        var spots = new List<(Vector3 pos, float yaw)>();
        var bx = Xs(back, false);
        // Yaw is proportional to -x, so the two ends turn by opposite amounts and the middle stays
        // straight: x = -1.02 gives 12.24, x = 0 gives 0 and x = 1.02 gives -12.24.
        for (int i = 0; i < back; i++) spots.Add((V(bx[i], StepTop, BackZ), -bx[i] * 12));
        var fx = Xs(front, true);
        // Three in front of three would hide the back row: the front row then sits lower and further forward.
        float fz = front == 3 ? FrontZ - 0.12f : FrontZ;
        for (int i = 0; i < front; i++) spots.Add((V(fx[i], 0, fz), -fx[i] * 14));
        // Six objects mean two full rows of three, so they shrink to 0.86 * 0.9 = 0.774 to leave
        // room between them.
        float height = count >= 6 ? ObjectHeight * 0.9f : ObjectHeight;
        for (int k = 0; k < count; k++)
        {
            int level = firstLevel + k;
            // The name is what Objects.Create builds from; the id is only passed on into the slot.
            var (objName, objectId) = LevelDesigner.ObjectOf(level);
            var obj = Objects.Create(objName);
            var (min, max) = Bounds(obj);
            // One factor for all axes keeps the proportions, so a wide, low object comes out wider
            // than its neighbours. The lower limit of 1e-3 avoids a division by zero for an object
            // without height.
            float s = height / MathF.Max(max.Y - min.Y, 1e-3f);
            // Stand the object on its spot: its lowest point on the surface, its middle over the spot.
            var centre = (min + max) / 2;
            // The shift is in scaled units because the object is scaled about its own origin. An
            // object from y = -0.5 to 1.5 gets s = 0.86 / 2 = 0.43 and is raised by 0.215, which
            // brings its lowest point, -0.5 * 0.43, exactly onto the spot.
            var pos = spots[k].pos + V(-centre.X * s, -min.Y * s, -centre.Z * s);
            d.slots.Add(new MetaSlot(level, objectId, obj, pos, spots[k].yaw, s));
        }
    }

    /// <summary>
    /// Measures the axis-aligned box over the transformed vertices of every part, which is tighter
    /// than joining the transformed boxes of the parts. An object without vertices gives back the
    /// start values, with min above max, so PlaceSlots needs objects that have geometry.
    /// </summary>
    public static (Vector3 min, Vector3 max) Bounds(LevelObject o)
    {
        // Starting from the opposite extremes lets the first vertex replace both values.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in o.parts)
        {
            var w = p.World;
            foreach (var v in p.Mesh.positions)
            {
                var q = Vector3.Transform(v, w);
                min = Vector3.Min(min, q); max = Vector3.Max(max, q);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// The front of the lock is its -Z side, as the viewer looks along +Z; keyhole and slot are
    /// therefore centred on the body's front face at z = -0.1 and stick out by half their depth.
    /// </summary>
    private static void Padlock(AreaDesign d)
    {
        d.lockParts.Add(Part("LockBody", new RoundBox(V(0.3f, 0.24f, 0.1f), 0.07f, 8), V(0, -0.1f, 0), "#FFC83D"));
        // The ring lies flat until it is turned upright. Its lower half sinks into the body, whose
        // top is at y = 0.14, so that only an arch shows.
        d.lockParts.Add(Part("LockShackle", Lathe.Torus(0.19f, 0.055f, 32, 10), V(0, 0.16f, 0), "#C9D3DE", rot: RotX(90)));
        d.lockParts.Add(Part("LockKeyhole", Lathe.Cylinder(0.055f, 0.05f, 0.01f, 16), V(0, -0.06f, -0.1f), "#5A4526", rot: RotX(90)));
        d.lockParts.Add(Part("LockSlot", new RoundBox(V(0.025f, 0.07f, 0.02f), 0.01f, 3), V(0, -0.15f, -0.1f), "#5A4526"));
    }

    // ------------------------------------------------------------ scenery helpers

    private static Part Part(string name, Shape shape, Vector3 pos, string color, Vector3? scale = null, Quaternion? rot = null) =>
        new() { name = name, shape = shape, position = pos, color = color, scale = scale ?? Vector3.One, rotation = rot ?? Quaternion.Identity, stickers = false };

    /// <summary>
    /// Scale and rotation are optional and nullable because their neutral values are no
    /// compile-time constants; Part fills in One and Identity, since a default Vector3 would
    /// flatten the shape to nothing.
    /// </summary>
    private static void Deco(AreaDesign d, string name, Shape shape, Vector3 pos, string color, Vector3? scale = null, Quaternion? rot = null) =>
        d.decor.Add(Part(name, shape, pos, color, scale, rot));

    /// <summary>The stage every area stands on: a base block, its top slab and a back wall.</summary>
    private static void Stage(AreaDesign d, string top, string body, string wall)
    {
        // Reaches up to y = -0.1, inside the top slab, which spans -0.16 to 0, so no gap shows
        // between the two.
        Deco(d, "Base", new RoundBox(V(1.55f, 0.32f, 0.98f), 0.08f, 8), V(0, -0.42f, 0), body);
        // A half height of 0.08 around y = -0.08 puts the surface at exactly 0, where the front
        // row stands.
        Deco(d, "Top", new RoundBox(V(1.6f, 0.08f, 1.02f), 0.06f, 8), V(0, -0.08f, 0), top);
        // Its front face is at z = 0.98 - 0.06 = 0.92 and its top at y = 2.0; themes place their
        // wall decoration just before that face.
        Deco(d, "Wall", new RoundBox(V(1.6f, 1.05f, 0.06f), 0.05f, 8), V(0, 0.95f, 0.98f), wall);
    }

    /// <summary>The raised step the back row stands on.</summary>
    private static void Step(AreaDesign d, string color) =>
        Deco(d, "Step", new RoundBox(V(1.5f, StepTop / 2, 0.32f), 0.05f, 8), V(0, StepTop / 2, BackZ), color);

    /// <summary>
    /// Here at is the point on the ground. The eye is moved 0.06 towards the viewer, so it pokes
    /// out of the head, whose radius is 0.07.
    /// </summary>
    private static void Flower(AreaDesign d, string name, Vector3 at, string petal)
    {
        Deco(d, name + "Stem", Lathe.Cylinder(0.02f, 0.3f, 0.008f, 8), at + V(0, 0.15f, 0), "#3E9A22");
        Deco(d, name + "Head", Lathe.Sphere(0.07f, 8, 12), at + V(0, 0.32f, 0), petal);
        Deco(d, name + "Eye", Lathe.Sphere(0.03f, 6, 8), at + V(0, 0.33f, -0.06f), "#FFD84A");
    }

    /// <summary>
    /// Size scales the offsets along with the shapes, so the tree keeps its proportions and its
    /// foot stays at the given point. At size 1 the three crowns are centred at 0.5, 0.8 and 1.1
    /// and are 0.5 high, so each overlaps the next by 0.2, and the snow at 1.38 caps the top one.
    /// </summary>
    private static void Pine(AreaDesign d, string name, Vector3 at, float size)
    {
        Deco(d, name + "Trunk", Lathe.Cylinder(0.07f * size, 0.3f * size, 0.02f, 12), at + V(0, 0.15f * size, 0), "#8A5A3C");
        for (int i = 0; i < 3; i++)
            Deco(d, name + "Crown" + i, Lathe.Cone((0.42f - i * 0.1f) * size, 0.5f * size, 0.05f, 24), at + V(0, (0.5f + i * 0.3f) * size, 0), i % 2 == 0 ? "#3E8E5A" : "#4FA36A");
        Deco(d, name + "Snow", Lathe.Sphere(0.09f * size, 8, 12), at + V(0, 1.38f * size, 0), "#FFFFFF");
    }

    /// <summary>
    /// Three overlapping balls, flattened to 0.4 of their depth to sit close to the wall. The side
    /// balls lie slightly lower and 0.01 further back, so the middle one stays in front.
    /// </summary>
    private static void Cloud(AreaDesign d, string name, Vector3 at, float size)
    {
        Deco(d, name + "A", Lathe.Sphere(0.2f * size, 10, 16), at, "#FFFFFF", V(1.3f, 1, 0.4f));
        Deco(d, name + "B", Lathe.Sphere(0.16f * size, 10, 16), at + V(-0.22f * size, -0.05f * size, 0.01f), "#FFFFFF", V(1.3f, 1, 0.4f));
        Deco(d, name + "C", Lathe.Sphere(0.15f * size, 10, 16), at + V(0.24f * size, -0.06f * size, 0.01f), "#FFFFFF", V(1.3f, 1, 0.4f));
    }

    // ------------------------------------------------------------ themes

    private static void Kitchen(AreaDesign d)
    {
        Stage(d, "#E8B27A", "#FFF3E0", "#CFEAF5");
        Step(d, "#D99A5E");
        for (int i = 0; i < 3; i++)
        {
            // Three doors at x = -1.02, 0 and 1.02, half sunk into the base's front face at z =
            // -0.98, with the knobs a little nearer the viewer.
            float x = -1.02f + i * 1.02f;
            Deco(d, "Door" + i, new RoundBox(V(0.44f, 0.24f, 0.02f), 0.02f, 4), V(x, -0.44f, -0.98f), "#FFE0B8");
            Deco(d, "Knob" + i, Lathe.Sphere(0.035f, 6, 10), V(x + 0.3f, -0.36f, -1.01f), "#C98A5B");
        }
        // A band of tiles along the wall.
        for (int i = 0; i < 9; i++)
            Deco(d, "Tile" + i, new RoundBox(V(0.14f, 0.14f, 0.012f), 0.03f, 3), V(-1.36f + i * 0.34f, 0.62f, 0.91f), i % 2 == 0 ? "#FFFFFF" : "#8FCBEA");
        // The shelf's top is at 1.54. The jars are 0.26 high around 1.67 and so stand on it, and
        // the lids at 1.82 overlap the jar tops at 1.80.
        Deco(d, "Shelf", new RoundBox(V(1.3f, 0.04f, 0.14f), 0.02f, 4), V(0, 1.5f, 0.82f), "#D99A5E");
        string[] jars = { "#FF8A80", "#FFD54F", "#81C784", "#64B5F6" };
        for (int i = 0; i < jars.Length; i++)
        {
            float x = -0.9f + i * 0.6f;
            Deco(d, "Jar" + i, Lathe.Cylinder(0.1f, 0.26f, 0.04f, 16), V(x, 1.67f, 0.82f), jars[i]);
            Deco(d, "JarLid" + i, Lathe.Cylinder(0.11f, 0.05f, 0.02f, 16), V(x, 1.82f, 0.82f), "#FFFFFF");
        }
        Deco(d, "Board", new RoundBox(V(0.3f, 0.025f, 0.18f), 0.02f, 4), V(1.2f, 0.03f, -0.8f), "#C98A5B", rot: RotY(-10));
    }

    private static void Party(AreaDesign d)
    {
        Stage(d, "#FF9EC4", "#FFC1DA", "#EEE2FF");
        Deco(d, "Drape", new RoundBox(V(1.6f, 0.3f, 0.03f), 0.03f, 6), V(0, -0.38f, -1.02f), "#FF86B4");
        // The dots alternate between two heights, and their flattened shape is centred on the
        // drape's front face at z = -1.05.
        for (int i = 0; i < 6; i++)
            Deco(d, "Dot" + i, Lathe.Sphere(0.06f, 6, 10), V(-1.25f + i * 0.5f, -0.38f + (i % 2) * 0.12f, -1.05f), "#FFFFFF", V(1, 1, 0.3f));
        Step(d, "#FFFFFF");
        Deco(d, "String", Lathe.Capsule(0.012f, 3.0f, 8), V(0, 1.72f, 0.9f), "#8E7CC3", rot: RotZ(90));
        // The flags are three-sided cones turned upside down and flattened; their wide ends reach
        // y = 1.71, just below the string at 1.72.
        string[] flags = { "#FF5A7A", "#FFC83D", "#5BC236", "#41A7F5", "#9B6BFF", "#FF8A3D", "#FF5A7A" };
        for (int i = 0; i < flags.Length; i++)
            Deco(d, "Flag" + i, Lathe.Cone(0.13f, 0.3f, 0.02f, 3), V(-1.26f + i * 0.42f, 1.56f, 0.9f), flags[i], V(1, 1, 0.25f), RotZ(180));
        // The side serves both as the mirror factor for x and as the suffix that keeps the two
        // part names apart. The string's top at 0.9 meets the balloon's underside at about 0.897.
        foreach (var (side, color) in new[] { (-1, "#41A7F5"), (1, "#FFC83D") })
        {
            Deco(d, "Balloon" + side, Lathe.Sphere(0.22f, 12, 16), V(side * 1.3f, 1.15f, 0.7f), color, V(1, 1.15f, 1));
            Deco(d, "BalloonString" + side, Lathe.Cylinder(0.008f, 0.8f, 0.004f, 6), V(side * 1.3f, 0.5f, 0.7f), "#8E7CC3");
        }
    }

    private static void Garden(AreaDesign d)
    {
        Stage(d, "#7DCB5A", "#9A6A43", "#CFF0FF");
        // Takes the place of Step with the same size and position but rounder edges, so the back
        // row still finds a surface at StepTop.
        Deco(d, "Hedge", new RoundBox(V(1.5f, StepTop / 2, 0.32f), 0.12f, 8), V(0, StepTop / 2, BackZ), "#5FB548");
        for (int i = 0; i < 8; i++)
            Deco(d, "Post" + i, new RoundBox(V(0.05f, 0.36f, 0.03f), 0.02f, 4), V(-1.4f + i * 0.4f, 0.7f, 0.88f), "#FFFFFF");
        // The rails sit 0.02 nearer the viewer than the posts, so they run across the front of
        // them.
        Deco(d, "RailA", new RoundBox(V(1.5f, 0.03f, 0.02f), 0.01f, 4), V(0, 0.82f, 0.86f), "#FFFFFF");
        Deco(d, "RailB", new RoundBox(V(1.5f, 0.03f, 0.02f), 0.01f, 4), V(0, 0.56f, 0.86f), "#FFFFFF");
        Deco(d, "Sun", Lathe.Cylinder(0.22f, 0.04f, 0.02f, 24), V(1.05f, 1.6f, 0.9f), "#FFD84A", rot: RotX(90));
        Cloud(d, "Cloud", V(-0.8f, 1.62f, 0.9f), 1f);
        // The first two flowers stand on the left and the last two on the right. In each pair the
        // second moves 0.16 inwards and 0.22 back, giving x = -1.42, -1.26, 1.42 and 1.26.
        string[] petals = { "#FF5A7A", "#FFFFFF", "#9B6BFF", "#FF8A3D" };
        for (int i = 0; i < petals.Length; i++)
            Flower(d, "Flower" + i, V((i < 2 ? -1.42f : 1.42f) + (i % 2) * (i < 2 ? 0.16f : -0.16f), 0, -0.75f + (i % 2) * 0.22f), petals[i]);
        // The stones are centred on the ground and flattened to a quarter, so just 0.03 of each
        // shows above it.
        for (int i = 0; i < 3; i++)
            Deco(d, "Stone" + i, Lathe.Sphere(0.12f, 8, 12), V(-0.35f + i * 0.35f, 0.0f, -0.85f), "#C9C3B8", V(1.2f, 0.25f, 0.9f));
    }

    private static void ToyShelf(AreaDesign d)
    {
        Stage(d, "#D9A066", "#E8B27A", "#FFF0C2");
        Step(d, "#C98A5B");
        // The sides reach out to x = 1.67, which makes this stage 3.34 wide and still fits the 3.5
        // between areas.
        Deco(d, "SideL", new RoundBox(V(0.07f, 1.05f, 0.98f), 0.04f, 6), V(-1.6f, 0.95f, 0), "#C98A5B");
        Deco(d, "SideR", new RoundBox(V(0.07f, 1.05f, 0.98f), 0.04f, 6), V(1.6f, 0.95f, 0), "#C98A5B");
        Deco(d, "TopShelf", new RoundBox(V(1.55f, 0.05f, 0.3f), 0.03f, 6), V(0, 1.55f, 0.7f), "#D9A066");
        string[] books = { "#F2545B", "#41A7F5", "#5BC236", "#FFC83D", "#9B6BFF", "#FF8A3D" };
        // Half height and middle grow by the same 0.03 steps, so every book's foot stays at 1.6,
        // the top of the shelf, whatever its height.
        for (int i = 0; i < books.Length; i++)
            Deco(d, "Book" + i, new RoundBox(V(0.07f, 0.2f + (i % 3) * 0.03f, 0.16f), 0.02f, 4), V(-1.3f + i * 0.17f, 1.8f + (i % 3) * 0.03f, 0.7f), books[i]);
        string[] blocks = { "#F2545B", "#41A7F5", "#FFC83D" };
        // The first two blocks stand on the shelf with their tops at 1.82; the third is raised by
        // 0.22, a full block, and rests across them at x = 1.05.
        for (int i = 0; i < 3; i++)
            Deco(d, "Block" + i, new RoundBox(V(0.11f, 0.11f, 0.11f), 0.02f, 4), V(0.95f + (i == 2 ? 0.1f : i * 0.24f), 1.71f + (i == 2 ? 0.22f : 0), 0.7f), blocks[i], rot: RotY(i * 17));
        Deco(d, "Ball", Lathe.Sphere(0.14f, 12, 16), V(1.3f, 0.14f, -0.78f), "#FF5A7A");
        // The ring's outer radius is 0.135 + 0.025 = 0.16, more than the ball's 0.14, so the band
        // stands out from it.
        Deco(d, "BallBand", Lathe.Torus(0.135f, 0.025f, 24, 8), V(1.3f, 0.14f, -0.78f), "#FFFFFF", rot: RotZ(30));
    }

    private static void Winter(AreaDesign d)
    {
        Stage(d, "#F4F8FF", "#CFE3F5", "#BFD9F2");
        // Stands in for Step, as the hedge does in the garden, and has to keep its top at StepTop.
        Deco(d, "SnowBank", new RoundBox(V(1.5f, StepTop / 2, 0.32f), 0.14f, 8), V(0, StepTop / 2, BackZ), "#FFFFFF");
        Pine(d, "PineL", V(-1.32f, 0, 0.78f), 1.25f);
        Pine(d, "PineR", V(1.32f, 0, 0.78f), 1.05f);
        // The remainder scatters the heights without a random source, so every run gives the same
        // flakes: the factors are 0, 2, 4, 1, 3, 0, 2 and the heights run from 1.35 to 1.83.
        for (int i = 0; i < 7; i++)
            Deco(d, "Flake" + i, Lathe.Sphere(0.045f, 6, 8), V(-0.9f + i * 0.3f, 1.35f + ((i * 37) % 5) * 0.12f, 0.9f), "#FFFFFF");
        Deco(d, "MoundL", Lathe.Dome(0.28f, 0.16f, 24), V(-1.25f, 0, -0.72f), "#FFFFFF");
        Deco(d, "MoundR", Lathe.Dome(0.22f, 0.12f, 24), V(1.3f, 0, -0.7f), "#FFFFFF");
        Deco(d, "Moon", Lathe.Cylinder(0.16f, 0.04f, 0.02f, 24), V(0.35f, 1.72f, 0.9f), "#FFF3C4", rot: RotX(90));
    }

    private static void PlayRoom(AreaDesign d)
    {
        Stage(d, "#E7C39A", "#D6A878", "#D8F5E8");
        // Squeezed to 0.55 in depth, the round rug reaches z = -1.01 and stays just inside the
        // stage's front edge at -1.02.
        Deco(d, "Rug", Lathe.Cylinder(1.2f, 0.03f, 0.015f, 48), V(0, 0.015f, -0.35f), "#7FC8F8", V(1, 1, 0.55f));
        Deco(d, "RugRing", Lathe.Torus(0.9f, 0.03f, 48, 8), V(0, 0.03f, -0.35f), "#FFFFFF", V(1, 1, 0.55f));
        Step(d, "#FF9F6B");
        // Frame, sky and mullion have their front faces at z = 0.87, 0.86 and 0.85. Keep these
        // steps, or the layers would share a plane or hide one another.
        Deco(d, "Window", new RoundBox(V(0.42f, 0.34f, 0.03f), 0.04f, 6), V(0, 1.45f, 0.9f), "#FFFFFF");
        Deco(d, "Sky", new RoundBox(V(0.36f, 0.28f, 0.02f), 0.03f, 6), V(0, 1.45f, 0.88f), "#9ED8FF");
        Deco(d, "Mullion", new RoundBox(V(0.02f, 0.28f, 0.01f), 0.005f, 3), V(0, 1.45f, 0.86f), "#FFFFFF");
        // The stars are flat five-sided cones turned with their axis towards the viewer, two on
        // each side of the window.
        string[] stars = { "#FFC83D", "#FF8A80", "#9B6BFF", "#FFC83D" };
        for (int i = 0; i < stars.Length; i++)
            Deco(d, "Star" + i, Lathe.Cone(0.09f, 0.04f, 0.01f, 5), V(i < 2 ? -1.2f + i * 0.35f : 0.85f + (i - 2) * 0.35f, 1.55f - (i % 2) * 0.25f, 0.9f), stars[i], rot: RotX(-90));
    }

    private static void Picnic(AreaDesign d)
    {
        Stage(d, "#8DD66B", "#6CB54F", "#CDEBFF");
        // The back row's surface for this theme, so it shares the step's size and position.
        Deco(d, "Hill", new RoundBox(V(1.5f, StepTop / 2, 0.32f), 0.14f, 8), V(0, StepTop / 2, BackZ), "#7BC95C");
        Deco(d, "FarHillL", Lathe.Dome(0.9f, 0.6f, 32), V(-0.9f, 0.3f, 0.9f), "#A6E08A", V(1, 1, 0.12f));
        Deco(d, "FarHillR", Lathe.Dome(1.1f, 0.8f, 32), V(0.8f, 0.3f, 0.92f), "#95D877", V(1, 1, 0.1f));
        Cloud(d, "CloudA", V(-0.95f, 1.65f, 0.88f), 1.1f);
        Cloud(d, "CloudB", V(0.75f, 1.78f, 0.88f), 0.9f);
        // The blanket's top is at 0.027 and the white stripes reach 0.036, so they show above the
        // cloth instead of flickering in its plane.
        Deco(d, "Blanket", new RoundBox(V(0.95f, 0.015f, 0.34f), 0.01f, 6), V(0, 0.012f, -0.42f), "#F2545B");
        for (int i = 0; i < 4; i++)
            Deco(d, "Check" + i, new RoundBox(V(0.12f, 0.006f, 0.34f), 0.004f, 3), V(-0.72f + i * 0.48f, 0.03f, -0.42f), "#FFFFFF");
        Deco(d, "Basket", new RoundBox(V(0.18f, 0.12f, 0.13f), 0.04f, 6), V(1.3f, 0.12f, -0.75f), "#C98A5B");
        // The upright ring is centred near the basket's top at 0.24, so its lower half disappears
        // inside and the rest forms the handle.
        Deco(d, "BasketHandle", Lathe.Torus(0.13f, 0.02f, 24, 8), V(1.3f, 0.25f, -0.75f), "#A8764A", rot: RotX(90));
    }
}
