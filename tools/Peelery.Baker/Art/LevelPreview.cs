/*
 * Turns a level's node tree into a shaded PNG without a depth buffer. Render first walks the tree,
 * carrying each node's matrix down to its children, and collects the triangles that face the
 * camera, already projected and lit. It then sorts that list, plain triangles before pictured ones
 * and far before near within each group, and paints it over the backdrop. Decoded pictures are
 * shared between triangles and must stay alive until painting is done.
 */
using System.Numerics;
using Peelery.Game.Content;
using SkiaSharp;

namespace Peelery.Baker.Art;

/// <summary>
/// Renders a level template to a PNG with a small painter's-algorithm rasteriser, from the game's default
/// view (camera on -Z looking along +Z), to look at the objects and their stickers without the game. A
/// <c>bare</c> render leaves out the stickers and the backdrop: the finished object on a clear picture.
/// </summary>
internal static class LevelPreview
{
    public static byte[] Render(LevelFile level, bool after, float yawDegrees, int size = 720, float distance = 8.5f, float fov = 22f, bool bare = false)
    {
        var tris = new List<(float depth, SKPoint[] pts, SKColor[] cols, SKPoint[]? uv, SKImage? img)>();
        // Keyed by array identity, not content: materials that share one byte array share one
        // decoded image, without hashing the bytes.
        var images = new Dictionary<byte[], SKImage>(ReferenceEqualityComparer.Instance);
        var yaw = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180);
        var cam = new Vector3(0, 0, -distance);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.8f, -0.6f));
        // Half the picture height divided by the tangent of half the view angle; dividing by 360
        // rather than 180 does the halving. With the defaults this is about 1852, so one unit at
        // distance 8.5 covers about 218 px.
        float focal = size / 2f / MathF.Tan(fov * MathF.PI / 360);
        void Walk(LevelFile.NodeInfo n, Matrix4x4 parent)
        {
            // System.Numerics multiplies row vectors from the left, so this reads in order: scale,
            // rotate, move, then apply the parent. Reordering the factors would misplace the
            // children.
            var world = Matrix4x4.CreateScale(n.scale) * Matrix4x4.CreateFromQuaternion(n.rotation) * Matrix4x4.CreateTranslation(n.position) * parent;
            Matrix4x4.Invert(world, out var inv);
            // Normals need the inverse transpose; with the plain world matrix, a non-uniform scale
            // would tilt them off the surface.
            var nm = Matrix4x4.Transpose(inv);
            foreach (var m in n.meshes)
            {
                var mat = m.material;
                // The before or after colour wins if it is set, otherwise the base colour applies;
                // a mesh without a material is white.
                var baseCol = mat == null ? Vector4.One : (after ? mat.colorAfter : mat.colorBefore) ?? mat.baseColor;
                SKImage? img = null;
                if (bare && mat?.picture != null) continue;
                if (mat?.picture != null)
                {
                    if (!images.TryGetValue(mat.picture, out img)) images[mat.picture] = img = SKImage.FromEncodedData(mat.picture);
                }
                var wp = m.positions.Select(p => Vector3.Transform(p, world)).ToArray();
                // Normals are used when there is one per vertex; otherwise each triangle is shaded
                // flat with its face normal.
                var wn = m.normals.Length == m.positions.Length ? m.normals.Select(v => Vector3.Normalize(Vector3.TransformNormal(v, nm))).ToArray() : null;
                for (int i = 0; i + 2 < m.triangles.Length; i += 3)
                {
                    int a = m.triangles[i], b = m.triangles[i + 1], c = m.triangles[i + 2];
                    var fn = Vector3.Cross(wp[b] - wp[a], wp[c] - wp[a]);
                    // Skips triangles that face away, and degenerate ones, whose cross product is
                    // zero. The winding decides: corners that run clockwise on screen are visible.
                    if (Vector3.Dot(fn, cam - wp[a]) <= 0) continue;
                    var pts = new SKPoint[3];
                    var cols = new SKColor[3];
                    float depth = 0;
                    int k = 0;
                    foreach (var idx in new[] { a, b, c })
                    {
                        var v = wp[idx] - cam;
                        if (v.Z < 0.1f) return;
                        // The camera looks straight along +Z, so v.Z serves as the perspective
                        // divisor. Y is subtracted because canvas rows grow downwards.
                        pts[k] = new SKPoint(size / 2f + focal * v.X / v.Z, size / 2f - focal * v.Y / v.Z);
                        var nrm = wn?[idx] ?? Vector3.Normalize(fn);
                        float lambert = MathF.Max(0, Vector3.Dot(nrm, light));
                        float rim = MathF.Pow(1 - MathF.Max(0, Vector3.Dot(nrm, Vector3.Normalize(cam - wp[idx]))), 3) * 0.25f;
                        float shade = 0.55f + 0.5f * lambert + rim;
                        // Pictured triangles take a near-white tint so the picture keeps its own
                        // colours, while plain ones multiply their colour by the full shade with
                        // the rim. A face turned to the light can exceed 1, which ToByte clamps.
                        var col = img != null ? new Vector4(1, 1, 1, 1) * MathF.Min(1.15f, 0.75f + 0.35f * lambert) : baseCol * shade;
                        cols[k] = new SKColor(ToByte(col.X), ToByte(col.Y), ToByte(col.Z));
                        depth += v.Length();
                        k++;
                    }
                    SKPoint[]? uv = null;
                    if (img != null && m.uvs.Length == m.positions.Length)
                        uv = new[] { a, b, c }.Select(j => new SKPoint(m.uvs[j].X * img.Width, (1 - m.uvs[j].Y) * img.Height)).ToArray();
                    tris.Add((depth / 3, pts, cols, uv, img));
                }
            }
            foreach (var ch in n.children) Walk(ch, world);
        }
        // The yaw is the root's parent, so the object turns while camera and light stay put.
        Walk(level.root, yaw);
        using var surface = Skia.NewSurface(size, size);
        var canvas = surface.Canvas;
        if (!bare)
            using (var bg = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size), new[] { Skia.Hex("#BDE6FF"), Skia.Hex("#FFE3EE") }, SKShaderTileMode.Clamp) })
                canvas.DrawRect(new SKRect(0, 0, size, size), bg);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // False sorts before true, so pictures go on top of all plain triangles, even nearer ones;
        // this keeps stickers from being lost in the surface they lie on. Depth is the mean corner
        // distance.
        foreach (var t in tris.OrderBy(t => t.img != null).ThenByDescending(t => t.depth))
        {
            if (t.img != null && t.uv != null)
            {
                using var shader = t.img.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
                paint.Shader = shader;
                // Transparent parts of the picture stay transparent.
                canvas.DrawVertices(SKVertexMode.Triangles, t.pts, t.uv, t.cols, SKBlendMode.Modulate, null, paint);
                // The paint is reused for the next triangle, so it must let go of the shader that
                // is disposed at the end of this block.
                paint.Shader = null;
            }
            else
            {
                paint.Shader = null;
                canvas.DrawVertices(SKVertexMode.Triangles, t.pts, null, t.cols, SKBlendMode.Modulate, null, paint);
            }
        }
        foreach (var img in images.Values) img.Dispose();
        return Skia.Png(surface);
    }

    /// <summary>
    /// Truncates after scaling, so 0.5 becomes 127, and clamps overbright values such as 1.05 to
    /// 255 instead of letting the byte wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255), 0, 255);
}
