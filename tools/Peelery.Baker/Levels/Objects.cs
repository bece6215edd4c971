/*
 * Builds the catalogue of level objects out of simple shapes and fits each one to a common size.
 * Create picks a builder by id; the builder fills a LevelObject with parts and, where something
 * moves, interactive groups, and Fit then returns a resized, centred copy. Builders work in their
 * own rough coordinates with -Z as the front, so only what comes out of Create has final
 * positions. Parts join a group by its name alone. Afterwards StickerMesh presses stickers onto a
 * part by calling its Distance repeatedly, which is why Part caches its inverse transform.
 */
using System.Numerics;
using Peelery.Baker.Geometry;

namespace Peelery.Baker.Levels;

/// <summary>One piece of an object: a soft primitive placed in the object's space, with its finished colour.</summary>
internal sealed class Part
{
    public required string name;
    public required Shape shape;
    /// <summary>
    /// Position, rotation and scale must be final before Distance is first called: the inverse
    /// matrix is computed once from them and kept, so a later change would move World but not the
    /// distances.
    /// </summary>
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public required string color;
    /// <summary>Whether stickers may lie on this part.</summary>
    public bool stickers = true;
    /// <summary>Name of the interactive group the part belongs to, or null for the object itself.</summary>
    public string? group;

    /// <summary>
    /// Built on first use and then reused, in the shape's own space; World has to be applied to
    /// place its vertices in the object.
    /// </summary>
    private MeshData? mesh;
    public MeshData Mesh => mesh ??= shape.Build();

    /// <summary>
    /// Vectors are rows in System.Numerics, so the product reads left to right: scale along the
    /// part's own axes, then rotate, then move. Swapping the first two would stretch a tilted part
    /// along the object's axes instead.
    /// </summary>
    public Matrix4x4 World => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    private Matrix4x4? inverse;

    /// <summary>Signed distance from a point in object space to this part's surface (approximate under uneven scale).</summary>
    public float Distance(Vector3 p)
    {
        // Sticker projection asks for seven distances per step at every grid point, so the
        // inversion is done once per part. It needs a non-zero scale on each axis, since otherwise
        // World has no inverse.
        if (inverse == null) { Matrix4x4.Invert(World, out var inv); inverse = inv; }
        var local = Vector3.Transform(p, inverse.Value);
        // The shape measures in its unscaled space, so the result is brought back with the
        // smallest scale factor. With scale (1.05, 0.95, 1.05) a local distance of 0.1 becomes
        // 0.095, which keeps steps towards the surface from outside short rather than too long;
        // Project makes up the rest by repeating.
        return shape.Distance(local) * MathF.Min(scale.X, MathF.Min(scale.Y, scale.Z));
    }
}

/// <summary>
/// A part of the object that moves when its key stickers are gone (a lid, a door, a propeller). Axis and
/// amount are in the game's frame: a positive angle about X lifts the front (-Z) side, about Y swings +X towards -Z.
/// </summary>
internal sealed record InteractiveGroup(string name, Vector3 pivot, string trigger, string motion, Vector3 axis, float amount, float duration);

/// <summary>A level object: its parts and interactive groups.</summary>
internal sealed class LevelObject
{
    public required string id;
    public readonly List<Part> parts = new();
    /// <summary>
    /// A group's name has to equal the group string of the parts it moves. Nothing here checks the
    /// match, so rename both together. Pivots are in the same space as part positions.
    /// </summary>
    public readonly List<InteractiveGroup> groups = new();

    /// <summary>
    /// Scale and rotation are nullable because their neutral values are not compile-time constants
    /// and cannot be default arguments; null stands for no scaling or no turn. Stickers are allowed
    /// unless the caller opts out.
    /// </summary>
    public Part Add(string name, Shape shape, Vector3 pos, string color, Vector3? scale = null, Quaternion? rot = null, bool stickers = true, string? group = null)
    {
        var p = new Part { name = name, shape = shape, position = pos, color = color, scale = scale ?? Vector3.One, rotation = rot ?? Quaternion.Identity, stickers = stickers, group = group };
        parts.Add(p);
        return p;
    }
}

/// <summary>The catalogue of objects, all built from balls, rounded boxes, cylinders, cones, tori, capsules, domes and cups.</summary>
internal static class Objects
{
    /// <summary>
    /// Angles are given in degrees. A positive turn takes +Y towards +Z here, so RotX(-90) points a
    /// part's local +Y to the front, -Z.
    /// </summary>
    private static Quaternion RotX(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
    /// <summary>
    /// A positive turn takes +X towards -Z.
    /// </summary>
    private static Quaternion RotY(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180);
    /// <summary>
    /// A positive turn takes +X towards +Y, and so +Y towards -X: positive angles lean an upright
    /// part to the left, negative ones to the right.
    /// </summary>
    private static Quaternion RotZ(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180);
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Each id listed here needs a case in Build, or Create throws for it.
    /// </summary>
    public static readonly string[] Order =
    {
        "apple", "donut", "mushroom", "snowman", "cake", "cup", "gift", "rocket", "house", "robot", "windmill",
        "teapot", "penguin", "balloon", "bear", "helicopter",
    };

    /// <summary>Height and turning width every object is fitted to, so that all of them fill the same view.</summary>
    public const float FitHeight = 2.15f, FitWidth = 2.45f;

    /// <summary>
    /// How far above the origin an object's centre sits: the band between the goal row and the tray is a little
    /// above the middle of the screen.
    /// </summary>
    public const float CentreLift = 0.06f;

    /// <summary>
    /// Makes a fresh object on each call, so callers do not share parts. An unknown id throws
    /// ArgumentException.
    /// </summary>
    public static LevelObject Create(string id) => Fit(Build(id));

    /// <summary>Centres the object on the origin and scales it to fit <see cref="FitHeight"/> by <see cref="FitWidth"/> (turning about Y).</summary>
    private static LevelObject Fit(LevelObject o)
    {
        // The bounds start inside out so that the first vertex sets both ends.
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in o.parts)
        {
            // Bounds come from the placed mesh vertices rather than from part positions, so
            // rotation and uneven scale are accounted for.
            var w = p.World;
            foreach (var v in p.Mesh.positions)
            {
                var q = Vector3.Transform(v, w);
                min = Vector3.Min(min, q); max = Vector3.Max(max, q);
            }
        }
        var size = max - min;
        var centre = (min + max) / 2;
        // Since centre is the midpoint of the bounds, this equals the larger of the X and Z
        // extents: 2.0 by 1.5 gives 2.0. The diagonal does not enter into it.
        float turning = 2 * MathF.Max(MathF.Max(MathF.Abs(min.X - centre.X), MathF.Abs(max.X - centre.X)), MathF.Max(MathF.Abs(min.Z - centre.Z), MathF.Abs(max.Z - centre.Z)));
        // The tighter of the two limits wins: height 2.5 and width 2.0 give min(0.86, 1.225) =
        // 0.86. The clamp takes precedence over the fit, so an object 1 by 1 grows only 1.3 times,
        // and one taller than about 3.58 stays above FitHeight.
        float k = Math.Clamp(MathF.Min(FitHeight / size.Y, FitWidth / turning), 0.6f, 1.3f);
        var fitted = new LevelObject { id = o.id };
        var lift = new Vector3(0, CentreLift, 0);
        // Moves each part relative to the old centre, scales by k and adds the lift: with centre
        // 0.2 and k 0.8, a part at height 0.7 lands at 0.5 * 0.8 + 0.06 = 0.46. The copies share
        // the shapes but start with empty caches. A field added to Part must be copied here too,
        // or it falls back to its default.
        foreach (var p in o.parts)
            fitted.parts.Add(new Part { name = p.name, shape = p.shape, position = (p.position - centre) * k + lift, rotation = p.rotation, scale = p.scale * k, color = p.color, stickers = p.stickers, group = p.group });
        // Pivots follow the same mapping as parts, so hinges stay on their edges. A lift amount is
        // a distance and shrinks or grows with the object, while angles keep their value. Any new
        // motion measured as a distance must join this condition.
        foreach (var g in o.groups)
            fitted.groups.Add(g with { pivot = (g.pivot - centre) * k + lift, amount = g.motion == "lift" ? g.amount * k : g.amount });
        return fitted;
    }

    /// <summary>
    /// Returns the object in its builder's own coordinates, before centring and scaling.
    /// </summary>
    private static LevelObject Build(string id) => id switch
    {
        "apple" => Apple(),
        "donut" => Donut(),
        "mushroom" => Mushroom(),
        "snowman" => Snowman(),
        "cake" => Cake(),
        "cup" => Cup(),
        "gift" => Gift(),
        "rocket" => Rocket(),
        "house" => House(),
        "robot" => Robot(),
        "windmill" => Windmill(),
        "teapot" => Teapot(),
        "penguin" => Penguin(),
        "balloon" => Balloon(),
        "bear" => Bear(),
        "helicopter" => Helicopter(),
        _ => throw new ArgumentException("unknown object " + id),
    };

    private static LevelObject Apple()
    {
        var o = new LevelObject { id = "apple" };
        o.Add("Body", Lathe.Sphere(1f), V(0, -0.05f, 0), "#F0443A", V(1.05f, 0.95f, 1.05f));
        o.Add("Stem", Lathe.Cylinder(0.07f, 0.5f, 0.03f), V(0.02f, 0.95f, 0), "#7A4A2A", rot: RotZ(-8), stickers: false);
        // Scale acts before rotation, so the ball is first flattened to a fifth of its height and
        // the resulting disc is then tilted by 25 degrees.
        o.Add("Leaf", Lathe.Sphere(0.3f), V(0.28f, 1.0f, 0), "#5DC24A", V(1f, 0.2f, 0.55f), RotZ(25), stickers: false);
        return o;
    }

    private static LevelObject Donut()
    {
        var o = new LevelObject { id = "donut" };
        o.Add("Dough", Lathe.Torus(0.72f, 0.42f), V(0, 0, 0), "#E8A65A", rot: RotX(-70), stickers: false);
        // RotX(-70) tips the ring's local +Y to about (0, 0.34, -0.94), facing the viewer. The
        // icing's tube is thinner than the dough's, so the shift of 0.09 towards -Z is what makes
        // it show in front; stickers go on it alone.
        o.Add("Icing", Lathe.Torus(0.72f, 0.36f), V(0, 0, -0.09f), "#FF8FC8", V(1.04f, 1.04f, 0.9f), RotX(-70));
        return o;
    }

    private static LevelObject Mushroom()
    {
        var o = new LevelObject { id = "mushroom" };
        o.Add("Cap", Lathe.Dome(1.1f, 0.9f), V(0, 0.05f, 0), "#F0443A");
        o.Add("Stem", Lathe.Cylinder(0.42f, 1.1f, 0.15f), V(0, -0.5f, 0), "#FFF1DC", V(1, 1, 1));
        o.Add("Gills", Lathe.Cylinder(1.0f, 0.08f, 0.04f), V(0, 0.06f, 0), "#F3D9B8", stickers: false);
        return o;
    }

    private static LevelObject Snowman()
    {
        var o = new LevelObject { id = "snowman" };
        o.Add("Base", Lathe.Sphere(0.72f), V(0, -0.55f, 0), "#F4F8FF");
        o.Add("Middle", Lathe.Sphere(0.52f), V(0, 0.3f, 0), "#F4F8FF");
        o.Add("Head", Lathe.Sphere(0.38f), V(0, 0.95f, 0), "#F4F8FF", stickers: false);
        // RotX(-90) turns the cone from upright to pointing forward, along -Z.
        o.Add("Nose", Lathe.Cone(0.07f, 0.3f, 0.02f), V(0, 0.95f, -0.48f), "#FF8A2C", rot: RotX(-90), stickers: false);
        o.Add("Hat", Lathe.Cylinder(0.26f, 0.34f, 0.04f), V(0, 1.38f, 0), "#3A3550", stickers: false);
        o.Add("Brim", Lathe.Cylinder(0.42f, 0.06f, 0.03f), V(0, 1.22f, 0), "#3A3550", stickers: false);
        o.Add("Scarf", Lathe.Torus(0.36f, 0.09f), V(0, 0.66f, 0), "#FF4F6D", stickers: false);
        return o;
    }

    private static LevelObject Cake()
    {
        var o = new LevelObject { id = "cake" };
        o.Add("Plate", Lathe.Cylinder(1.25f, 0.1f, 0.05f), V(0, -0.95f, 0), "#DDE7F5", stickers: false);
        // Tiers are stacked by their centres: this one spans -0.9 to -0.1, resting on the plate's
        // top at -0.9 and carrying the next tier, which starts at 0.2 - 0.3 = -0.1. Changing a
        // height means moving the tiers above.
        o.Add("Bottom", Lathe.Cylinder(1.0f, 0.8f, 0.12f), V(0, -0.5f, 0), "#FFB7D2");
        o.Add("Top", Lathe.Cylinder(0.7f, 0.6f, 0.1f), V(0, 0.2f, 0), "#FFE3A3");
        o.Add("Cream", Lathe.Torus(0.66f, 0.1f), V(0, 0.5f, 0), "#FFFFFF", stickers: false);
        o.Add("Candle", Lathe.Cylinder(0.07f, 0.45f, 0.02f), V(0, 0.75f, 0), "#6AB8FF", stickers: false);
        o.Add("Flame", Lathe.Sphere(0.08f), V(0, 1.05f, 0), "#FFC83D", V(1, 1.6f, 1), stickers: false);
        return o;
    }

    private static LevelObject Cup()
    {
        var o = new LevelObject { id = "cup" };
        o.Add("Saucer", Lathe.Cylinder(1.15f, 0.1f, 0.05f), V(0, -0.85f, 0), "#E6F3FF", stickers: false);
        o.Add("Cup", Lathe.Cup(0.62f, 0.85f, 1.4f, 0.08f), V(0, -0.08f, 0), "#4FB3FF");
        o.Add("Handle", Lathe.Torus(0.3f, 0.08f), V(0.86f, 0, 0), "#4FB3FF", rot: RotX(90), stickers: false);
        o.Add("Cocoa", Lathe.Cylinder(0.78f, 0.04f, 0.02f), V(0, 0.45f, 0), "#8A5A3C", stickers: false);
        return o;
    }

    private static LevelObject Gift()
    {
        var o = new LevelObject { id = "gift" };
        // The pivot lies at the back (+Z), so a positive angle about X raises the front edge and
        // the lid tips backwards. The bow shares the group and travels with it.
        o.groups.Add(new InteractiveGroup("Lid", V(0, 0.62f, 0.9f), "Open", "rotate", Vector3.UnitX, 110, 0.8f));
        o.Add("Box", new RoundBox(V(0.85f, 0.62f, 0.85f), 0.12f), V(0, -0.35f, 0), "#FF7BC8");
        // Each ribbon is 0.02 larger than the box in height and along its length, so it stands out
        // from the faces instead of coinciding with them.
        o.Add("RibbonA", new RoundBox(V(0.16f, 0.64f, 0.87f), 0.05f), V(0, -0.35f, 0), "#FFD84A", stickers: false);
        o.Add("RibbonB", new RoundBox(V(0.87f, 0.64f, 0.16f), 0.05f), V(0, -0.35f, 0), "#FFD84A", stickers: false);
        o.Add("LidTop", new RoundBox(V(0.93f, 0.18f, 0.93f), 0.1f), V(0, 0.42f, 0), "#FF5AA5", group: "Lid");
        o.Add("BowL", Lathe.Torus(0.2f, 0.07f), V(-0.2f, 0.68f, 0), "#FFD84A", rot: RotZ(60), stickers: false, group: "Lid");
        o.Add("BowR", Lathe.Torus(0.2f, 0.07f), V(0.2f, 0.68f, 0), "#FFD84A", rot: RotZ(-60), stickers: false, group: "Lid");
        return o;
    }

    private static LevelObject Rocket()
    {
        var o = new LevelObject { id = "rocket" };
        o.Add("Body", Lathe.Capsule(0.5f, 1.7f), V(0, -0.1f, 0), "#F4F8FF");
        o.Add("Nose", Lathe.Cone(0.5f, 0.6f, 0.08f), V(0, 0.95f, 0), "#FF4F5E", stickers: false);
        o.Add("Window", Lathe.Torus(0.2f, 0.06f), V(0, 0.3f, -0.49f), "#6A8BFF", rot: RotX(90), stickers: false);
        for (int i = 0; i < 3; i++)
        {
            // Gives 90, 210 and 330 degrees: one fin straight back at +Z and two towards the front
            // on either side.
            float a = i * 120 + 90;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180), 0, MathF.Sin(a * MathF.PI / 180));
            // RotY(-a) turns the fin's local +X exactly onto dir, so its wide side points away
            // from the body. The minus sign is needed because a positive turn about Y takes +X
            // towards -Z, while dir goes towards +Z.
            o.Add("Fin" + i, new RoundBox(V(0.28f, 0.32f, 0.05f), 0.04f), dir * 0.62f + V(0, -0.75f, 0), "#FF4F5E", rot: RotY(-a), stickers: false);
        }
        o.Add("Flame", Lathe.Cone(0.3f, 0.4f, 0.1f), V(0, -1.15f, 0), "#FFB52E", rot: RotX(180), stickers: false);
        return o;
    }

    private static LevelObject House()
    {
        var o = new LevelObject { id = "house" };
        // The hinge sits at x = -0.22, the left edge of a leaf centred on 0, so a positive angle
        // about Y swings the right edge outwards to the front.
        o.groups.Add(new InteractiveGroup("Door", V(-0.22f, -0.5f, -0.86f), "Open", "rotate", Vector3.UnitY, 100, 0.8f));
        o.Add("Walls", new RoundBox(V(0.9f, 0.6f, 0.8f), 0.1f), V(0, -0.35f, 0), "#FFE3A3");
        // A four-sided hip roof: a cone of four segments turned so that its faces look along the walls.
        o.Add("Roof", Lathe.Cone(1.0f, 0.75f, 0.08f, segments: 4), V(0, 0.62f, 0), "#FF6B6B", V(1.35f, 1, 1.2f), RotY(45));
        o.Add("Chimney", new RoundBox(V(0.12f, 0.25f, 0.12f), 0.04f), V(0.5f, 0.85f, 0.3f), "#C98A5B", stickers: false);
        o.Add("DoorLeaf", new RoundBox(V(0.22f, 0.34f, 0.04f), 0.03f), V(0, -0.6f, -0.84f), "#8A5A3C", group: "Door");
        return o;
    }

    private static LevelObject Robot()
    {
        var o = new LevelObject { id = "robot" };
        o.Add("Body", new RoundBox(V(0.62f, 0.55f, 0.45f), 0.14f), V(0, -0.3f, 0), "#8FB8D8");
        o.Add("Head", new RoundBox(V(0.45f, 0.36f, 0.4f), 0.14f), V(0, 0.65f, 0), "#B7D4EA");
        o.Add("EyeL", Lathe.Sphere(0.09f), V(-0.17f, 0.7f, -0.38f), "#3A3550", stickers: false);
        o.Add("EyeR", Lathe.Sphere(0.09f), V(0.17f, 0.7f, -0.38f), "#3A3550", stickers: false);
        o.Add("Antenna", Lathe.Cylinder(0.03f, 0.3f, 0.01f), V(0, 1.12f, 0), "#6A7DFF", stickers: false);
        o.Add("Bulb", Lathe.Sphere(0.09f), V(0, 1.3f, 0), "#FF4F6D", stickers: false);
        // The negative lean brings the top of the left arm in towards the body and its lower end
        // out; the right arm mirrors it.
        o.Add("ArmL", Lathe.Capsule(0.13f, 0.85f), V(-0.82f, -0.3f, 0), "#6A7DFF", rot: RotZ(-12), stickers: false);
        o.Add("ArmR", Lathe.Capsule(0.13f, 0.85f), V(0.82f, -0.3f, 0), "#6A7DFF", rot: RotZ(12), stickers: false);
        o.Add("LegL", Lathe.Cylinder(0.15f, 0.4f, 0.05f), V(-0.28f, -1.0f, 0), "#6A7DFF", stickers: false);
        o.Add("LegR", Lathe.Cylinder(0.15f, 0.4f, 0.05f), V(0.28f, -1.0f, 0), "#6A7DFF", stickers: false);
        return o;
    }

    private static LevelObject Windmill()
    {
        var o = new LevelObject { id = "windmill" };
        // The pivot shares its X and Y with the hub's centre, so the hub turns in place and the
        // blades circle it.
        o.groups.Add(new InteractiveGroup("Propeller", V(0, 0.62f, -0.5f), "Spin", "spin", Vector3.UnitZ, 720, 2.0f));
        o.Add("Tower", Lathe.Cone(0.75f, 2.0f, 0.3f), V(0, -0.3f, 0), "#FFF1C9", V(1, 1, 1));
        o.Add("Cap", Lathe.Dome(0.42f, 0.35f), V(0, 0.62f, 0), "#FF6B6B", stickers: false);
        o.Add("Hub", Lathe.Sphere(0.12f), V(0, 0.62f, -0.55f), "#8A5A3C", stickers: false, group: "Propeller");
        for (int i = 0; i < 4; i++)
        {
            // The offset of 45 degrees makes the blades form an X. The same angle sets both
            // direction and rotation, which keeps each blade's length along its radius: for the
            // first, dir is (0.71, 0.71, 0) and the centre (0.41, 1.03, -0.58).
            float a = i * 90 + 45;
            var dir = new Vector3(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180), 0);
            o.Add("Blade" + i, new RoundBox(V(0.5f, 0.14f, 0.03f), 0.03f), V(0, 0.62f, -0.58f) + dir * 0.58f, "#B57BFF", rot: RotZ(a), group: "Propeller");
        }
        return o;
    }

    private static LevelObject Teapot()
    {
        var o = new LevelObject { id = "teapot" };
        // Here the amount 0.6 is a distance along Y, not an angle, so Fit scales it with the pot.
        o.groups.Add(new InteractiveGroup("Lid", V(0, 0.58f, 0), "Open", "lift", Vector3.UnitY, 0.6f, 0.7f));
        o.Add("Pot", Lathe.Sphere(0.85f), V(0, -0.15f, 0), "#5CD6E8", V(1.05f, 0.85f, 1.05f));
        // RotZ(55) turns local +Y to about (-0.82, 0.57, 0), so the spout rises outwards to the
        // left.
        o.Add("Spout", Lathe.Cone(0.18f, 0.7f, 0.06f), V(-0.95f, 0.05f, 0), "#5CD6E8", rot: RotZ(55), stickers: false);
        o.Add("Handle", Lathe.Torus(0.32f, 0.08f), V(0.9f, -0.05f, 0), "#5CD6E8", rot: RotX(90), stickers: false);
        o.Add("LidDome", Lathe.Dome(0.5f, 0.28f), V(0, 0.52f, 0), "#FF9BD2", group: "Lid");
        o.Add("Knob", Lathe.Sphere(0.11f), V(0, 0.85f, 0), "#FFD84A", stickers: false, group: "Lid");
        return o;
    }

    private static LevelObject Penguin()
    {
        var o = new LevelObject { id = "penguin" };
        o.Add("Body", Lathe.Sphere(0.8f), V(0, -0.2f, 0), "#3A4A6B", V(1, 1.25f, 0.95f));
        // Moved forward so that it reaches z = -0.3 - 0.62 * 0.8 = -0.796, just past the body's
        // -0.76. With less offset or depth the belly would sink into the body.
        o.Add("Belly", Lathe.Sphere(0.62f), V(0, -0.32f, -0.3f), "#F4F8FF", V(1, 1.2f, 0.8f));
        o.Add("Beak", Lathe.Cone(0.1f, 0.25f, 0.03f), V(0, 0.3f, -0.72f), "#FFB22E", rot: RotX(-90), stickers: false);
        o.Add("EyeL", Lathe.Sphere(0.07f), V(-0.2f, 0.45f, -0.53f), "#1E1E2E", stickers: false);
        o.Add("EyeR", Lathe.Sphere(0.07f), V(0.2f, 0.45f, -0.53f), "#1E1E2E", stickers: false);
        o.Add("WingL", Lathe.Sphere(0.4f), V(-0.78f, -0.2f, 0), "#2C3A58", V(0.3f, 1.1f, 0.6f), RotZ(-15), stickers: false);
        o.Add("WingR", Lathe.Sphere(0.4f), V(0.78f, -0.2f, 0), "#2C3A58", V(0.3f, 1.1f, 0.6f), RotZ(15), stickers: false);
        o.Add("FootL", Lathe.Sphere(0.2f), V(-0.3f, -1.18f, -0.2f), "#FFB22E", V(1, 0.4f, 1.5f), stickers: false);
        o.Add("FootR", Lathe.Sphere(0.2f), V(0.3f, -1.18f, -0.2f), "#FFB22E", V(1, 0.4f, 1.5f), stickers: false);
        return o;
    }

    private static LevelObject Balloon()
    {
        var o = new LevelObject { id = "balloon" };
        o.Add("Envelope", Lathe.Sphere(0.95f), V(0, 0.3f, 0), "#FF5A7A", V(1, 1.1f, 1));
        // The half turn about X puts the cone upside down, narrowing towards the basket.
        o.Add("Neck", Lathe.Cone(0.45f, 0.5f, 0.1f), V(0, -0.72f, 0), "#FF5A7A", rot: RotX(180), stickers: false);
        o.Add("Basket", new RoundBox(V(0.3f, 0.2f, 0.3f), 0.06f), V(0, -1.25f, 0), "#C98A5B", stickers: false);
        return o;
    }

    private static LevelObject Bear()
    {
        var o = new LevelObject { id = "bear" };
        o.Add("Body", Lathe.Sphere(0.72f), V(0, -0.5f, 0), "#C98A5B", V(1, 1.05f, 0.95f));
        o.Add("Head", Lathe.Sphere(0.55f), V(0, 0.55f, 0), "#C98A5B");
        o.Add("EarL", Lathe.Sphere(0.2f), V(-0.42f, 0.98f, 0), "#A86F45", V(1, 1, 0.6f), stickers: false);
        o.Add("EarR", Lathe.Sphere(0.2f), V(0.42f, 0.98f, 0), "#A86F45", V(1, 1, 0.6f), stickers: false);
        o.Add("Snout", Lathe.Sphere(0.22f), V(0, 0.45f, -0.48f), "#F3D9B8", V(1.1f, 0.8f, 0.8f), stickers: false);
        o.Add("Nose", Lathe.Sphere(0.07f), V(0, 0.52f, -0.66f), "#3A2A20", stickers: false);
        // Mirrored like the robot's arms, with a stronger lean; both sit slightly forward of the
        // body's middle.
        o.Add("ArmL", Lathe.Capsule(0.16f, 0.7f), V(-0.68f, -0.35f, -0.1f), "#A86F45", rot: RotZ(-35), stickers: false);
        o.Add("ArmR", Lathe.Capsule(0.16f, 0.7f), V(0.68f, -0.35f, -0.1f), "#A86F45", rot: RotZ(35), stickers: false);
        return o;
    }

    private static LevelObject Helicopter()
    {
        var o = new LevelObject { id = "helicopter" };
        // The axis runs through x = 0 and z = 0, where both blades are centred, so they spin about
        // their crossing point. The mast belongs to the group as well.
        o.groups.Add(new InteractiveGroup("Propeller", V(0, 0.78f, 0), "Spin", "spin", Vector3.UnitY, 1080, 2.0f));
        o.Add("Cabin", Lathe.Sphere(0.75f), V(0, 0, 0), "#FFC83D", V(1.2f, 0.95f, 1f));
        // RotZ(90) lays the capsule along X. The tail lies on the +X side, so this model faces -X
        // rather than the usual front.
        o.Add("Tail", Lathe.Capsule(0.16f, 1.3f), V(1.2f, 0.1f, 0), "#FFC83D", rot: RotZ(90), stickers: false);
        o.Add("Glass", Lathe.Sphere(0.45f), V(-0.45f, 0.15f, -0.35f), "#BDEBFF", V(1, 0.9f, 0.9f), stickers: false);
        o.Add("Mast", Lathe.Cylinder(0.06f, 0.2f, 0.02f), V(0, 0.72f, 0), "#3A3550", stickers: false, group: "Propeller");
        o.Add("BladeA", new RoundBox(V(1.1f, 0.025f, 0.1f), 0.02f), V(0, 0.82f, 0), "#3A3550", stickers: false, group: "Propeller");
        o.Add("BladeB", new RoundBox(V(0.1f, 0.025f, 1.1f), 0.02f), V(0, 0.82f, 0), "#3A3550", stickers: false, group: "Propeller");
        // Both skids also lie along X, parallel to the tail, and are set apart in Z.
        o.Add("SkidL", Lathe.Capsule(0.05f, 1.4f), V(0, -0.85f, -0.35f), "#3A3550", rot: RotZ(90), stickers: false);
        o.Add("SkidR", Lathe.Capsule(0.05f, 1.4f), V(0, -0.85f, 0.35f), "#3A3550", rot: RotZ(90), stickers: false);
        return o;
    }
}
