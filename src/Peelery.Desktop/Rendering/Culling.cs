/*
 * Decides whether a world-space box can be skipped for a camera by carrying its corners into clip
 * space and testing them against the six planes.
 */
using System.Numerics;
using Peelery.Engine;

namespace Peelery.Desktop.Rendering;

internal static class Culling
{
    /// <summary>False only when all eight corners of the box lie outside one clip plane of a row-vector world-to-clip matrix.</summary>
    public static bool BoxInFrustum(in Bounds b, in Matrix4x4 worldToClip)
    {
        Span<Vector4> c = stackalloc Vector4[8];
        var mn = b.min; var mx = b.max;
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i pick max or min for X, Y and Z: i = 5 gives max X, min Y,
            // max Z.
            var p = new Vector3((i & 1) != 0 ? mx.X : mn.X, (i & 2) != 0 ? mx.Y : mn.Y, (i & 4) != 0 ? mx.Z : mn.Z);
            c[i] = Vector4.Transform(new Vector4(p, 1), worldToClip);
        }
        for (int plane = 0; plane < 6; plane++)
        {
            bool allOut = true;
            for (int i = 0; i < 8 && allOut; i++)
            {
                var v = c[i];
                float d = plane switch
                {
                    0 => v.W + v.X, 1 => v.W - v.X,
                    2 => v.W + v.Y, 3 => v.W - v.Y,
                    4 => v.W + v.Z, _ => v.W - v.Z,
                };
                // One corner on or inside the plane is enough to clear it.
                if (d >= 0) allOut = false;
            }
            if (allOut) return false;
        }
        return true;
    }
}
