/*
 * Builds a frame's draw lists from the scene registry in two passes. Collect first turns the
 * active cameras into CameraViews, then tests each renderer's bounds against those views, so the
 * camera pass must come first. BoxInFrustum does the test, and its result also sets the renderer's
 * isVisible flag.
 */
using System.Numerics;
using Peelery.Desktop.Window;
using Peelery.Engine;

namespace Peelery.Desktop.Rendering;

/// <summary>
/// The world's live cameras and mesh renderers as this frame's draw lists. Every material slot of a
/// renderer draws its mesh (a mesh here has one part, so extra slots are extra passes over it).
/// Renderers whose bounds lie wholly outside every camera are left out and marked invisible.
/// </summary>
internal sealed class EngineSceneSource : ISceneSource
{
    private int stamp;

    /// <summary>
    /// Appends to both lists without clearing them. Views already in cameras take part in the
    /// visibility test too.
    /// </summary>
    public void Collect(World world, PlayArea area, List<CameraView> cameras, List<DrawItem> items)
    {
        var reg = SceneRegistry.Of(world);
        if (reg == null) return;
        stamp++;
        foreach (var cam in reg.cameras)
        {
            if (cam.IsDestroyed || !cam.isActiveAndEnabled) continue;
            var r = cam.rect;
            cameras.Add(new CameraView
            {
                View = cam.worldToCameraMatrix,
                Projection = cam.projectionMatrix,
                Position = cam.transform.position,
                Viewport = Clamp01(r),
                Depth = cam.depth,
                ClearColor = cam.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor,
                ClearDepth = cam.clearFlags != CameraClearFlags.Nothing,
                Background = cam.backgroundColor,
                CullingMask = cam.cullingMask,
            });
        }
        foreach (var rend in reg.renderers)
        {
            // Reset before the checks, so a renderer skipped by any of them ends the frame marked
            // invisible.
            rend.isVisible = false;
            if (rend.IsDestroyed || !rend.isActiveAndEnabled) continue;
            var mesh = rend.DrawnMesh;
            if (mesh is null || mesh.IsDestroyed) continue;
            if (!rend.TryGetWorldBounds(out var wb)) continue;
            int layer = rend.gameObject.layer;
            bool seen = false;
            foreach (var c in cameras)
            {
                // Layer 3 tests bit 8 of the mask; the & 31 keeps the shift within the mask's 32
                // bits.
                if ((c.CullingMask & (1 << (layer & 31))) == 0) continue;
                // With row vectors the view matrix comes first in the product. One camera that
                // sees the box is enough, so the items are added once however many cameras see
                // them.
                if (BoxInFrustum(wb, c.View * c.Projection)) { seen = true; break; }
            }
            if (!seen) continue;
            rend.isVisible = true;
            var world4 = rend.transform.localToWorldMatrix;
            var slots = rend.MaterialSlots;
            // A renderer without slots still draws its mesh once, with a null material.
            if (slots.Length == 0) { items.Add(new DrawItem { Mesh = mesh, Material = null, World = world4, Layer = layer }); continue; }
            foreach (var m in slots)
            {
                // A destroyed material drops its pass, while an empty slot keeps it with a null
                // material.
                if (m is not null && m.IsDestroyed) continue;
                items.Add(new DrawItem { Mesh = mesh, Material = m, World = world4, Layer = layer });
            }
        }
    }

    /// <summary>
    /// Cuts the viewport to the unit square by its edges, not its size: x from -0.25 to 0.75
    /// becomes 0 to 0.75. A rectangle wholly outside ends with zero width or height, never a
    /// negative one.
    /// </summary>
    private static Rect Clamp01(Rect r)
    {
        float x0 = Math.Clamp(r.xMin, 0, 1), y0 = Math.Clamp(r.yMin, 0, 1);
        float x1 = Math.Clamp(r.xMax, 0, 1), y1 = Math.Clamp(r.yMax, 0, 1);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>False only when all eight corners of the box lie outside one clip plane.</summary>
    internal static bool BoxInFrustum(in Bounds b, in Matrix4x4 worldToClip)
    {
        Span<Vector4> c = stackalloc Vector4[8];
        var mn = b.min; var mx = b.max;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
            c[i] = Vector4.Transform(new Vector4(p, 1), worldToClip);
        }
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var v = c[i];
                // A negative d is outside: a corner with X = -3 and W = 2 gives -1 on the first
                // plane.
                float d = plane switch
                {
                    0 => v.W + v.X, 1 => v.W - v.X,
                    2 => v.W + v.Y, 3 => v.W - v.Y,
                    4 => v.W + v.Z, _ => v.W - v.Z,
                };
                if (d >= 0) allOut = false;
            }
            // All corners must fail the same plane. A box outside the view but not wholly behind a
            // single plane is kept, which costs a draw but loses nothing visible.
            if (allOut) return false;
        }
        return true;
    }
}
