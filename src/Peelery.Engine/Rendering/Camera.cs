using System.Numerics;

namespace Peelery.Engine;

/// <summary>What a camera clears its part of the screen with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth; backends without a sky draw <see cref="Camera.backgroundColor"/>.</summary>
    Skybox = 1,
    SolidColor = 2,
    /// <summary>Depth only: draws over what earlier cameras drew.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A view into the 3D scene.
/// <para>
/// Conventions. The world is left-handed with +Y up. A camera looks along its transform's +Z
/// (<see cref="Transform.forward"/>), +X is its right and +Y its up; the transform's scale is ignored.
/// <b>Camera (view) space</b> is that same left-handed frame with the camera at the origin: a point in
/// front of the camera has a positive view z equal to its depth. Matrices are System.Numerics
/// row-vector matrices: <c>view = world * worldToCameraMatrix</c>, <c>clip = view * projectionMatrix</c>.
/// </para>
/// <para>
/// <b>Clip space</b> is OpenGL's: after division by w, x and y run from -1 (left, bottom) to +1
/// (right, top) and z from -1 at the near plane to +1 at the far plane; for perspective w equals the view
/// depth. A row-vector matrix stored row by row has the same 16 floats as the column-vector matrix that
/// OpenGL expects in column-major order: with glUniformMatrix4fv (transpose false) the memory of a
/// <see cref="Matrix4x4"/> can be handed over as it is. Bindings that take a matrix object and lay it out
/// themselves (raylib's SetUniformMatrix, for one) need <see cref="Matrix4x4.Transpose"/> first.
/// The mapping from view space to normalised device coordinates keeps handedness (both are left-handed),
/// so the winding that faces the viewer in the world (clockwise, see <see cref="Mesh"/>) is clockwise on
/// screen: a backend culls back faces with the front face set to clockwise.
/// </para>
/// <para>
/// <b>Screen</b> coordinates are pixels with the origin at the bottom left of the whole drawable surface
/// (<see cref="Screen"/>). <b>Viewport</b> coordinates are normalised to this camera's <see cref="rect"/>:
/// (0, 0) its bottom left, (1, 1) its top right. In both, z is the depth in world units in front of the
/// camera (view z).
/// </para>
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fieldOfViewField = 60f;
    private bool orthographicField;
    private float orthographicSizeField = 5f;
    private float nearClipPlaneField = 0.3f;
    private float farClipPlaneField = 1000f;
    private float depthField;
    private Rect rectField = new(0, 0, 1, 1);
    private float aspectOverride = -1f;

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 0f);

    /// <summary>Bit mask of the object layers this camera draws (bit n = layer n).</summary>
    public int cullingMask = -1;

    /// <summary>Vertical field of view in degrees (perspective only), kept within 0.00001..179.</summary>
    public float fieldOfView
    {
        get => fieldOfViewField;
        set => fieldOfViewField = float.IsFinite(value) ? Math.Clamp(value, 1e-5f, 179f) : fieldOfViewField;
    }

    public bool orthographic { get => orthographicField; set => orthographicField = value; }

    /// <summary>Half the height of the orthographic view volume in world units.</summary>
    public float orthographicSize
    {
        get => orthographicSizeField;
        set => orthographicSizeField = float.IsFinite(value) && value != 0 ? value : orthographicSizeField;
    }

    public float nearClipPlane
    {
        get => nearClipPlaneField;
        set => nearClipPlaneField = float.IsFinite(value) ? value : nearClipPlaneField;
    }

    public float farClipPlane
    {
        get => farClipPlaneField;
        set => farClipPlaneField = float.IsFinite(value) ? value : farClipPlaneField;
    }

    /// <summary>Drawing order: cameras with a lower depth draw first (later ones draw on top).</summary>
    public float depth
    {
        get => depthField;
        set
        {
            if (depthField == value) return;
            depthField = value;
            var reg = live ? SceneRegistry.For(this) : null;
            if (reg != null) reg.cameraVersion++;
        }
    }

    /// <summary>Part of the screen this camera draws into, normalised (0..1, origin bottom left).</summary>
    public Rect rect
    {
        get => rectField;
        set => rectField = value;
    }

    /// <summary>The camera's part of the screen in pixels (rect clamped to the screen).</summary>
    public Rect pixelRect
    {
        get
        {
            float x0 = Mathf.Clamp01(rectField.xMin), y0 = Mathf.Clamp01(rectField.yMin);
            float x1 = Mathf.Clamp01(rectField.xMax), y1 = Mathf.Clamp01(rectField.yMax);
            float w = Screen.width, h = Screen.height;
            return new Rect(x0 * w, y0 * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
        set
        {
            float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
            rectField = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Width over height; follows the pixel rectangle unless set (see <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (aspectOverride > 0) return aspectOverride;
            var r = pixelRect;
            return r.height > 0 && r.width > 0 ? r.width / r.height : 1f;
        }
        set => aspectOverride = float.IsFinite(value) && value > 0 ? value : -1f;
    }

    public void ResetAspect() => aspectOverride = -1f;

    // ----- matrices -----

    /// <summary>Camera space to world: the camera's rotation and position (no scale).</summary>
    public Matrix4x4 cameraToWorldMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            var p = t.position;
            m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
            return m;
        }
    }

    /// <summary>World to camera space (left-handed, +Z forward; see the class summary).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var inv = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(t.rotation));
            var p = Vector3.TransformNormal(-t.position, inv);
            inv.M41 = p.X; inv.M42 = p.Y; inv.M43 = p.Z;
            return inv;
        }
    }

    /// <summary>Camera space to OpenGL clip space (see the class summary).</summary>
    public Matrix4x4 projectionMatrix => orthographicField
        ? Orthographic(orthographicSizeField, aspect, nearClipPlaneField, farClipPlaneField)
        : Perspective(fieldOfViewField, aspect, nearClipPlaneField, farClipPlaneField);

    /// <summary>World to clip space: worldToCameraMatrix * projectionMatrix.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Left-handed perspective projection to OpenGL clip space (w = view depth, z -1 at near, +1 at far).</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * 0.5f * Mathf.Deg2Rad);
        float range = far - near;
        if (MathF.Abs(range) < 1e-12f) range = 1e-12f;
        if (aspect <= 0) aspect = 1;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Left-handed orthographic projection to OpenGL clip space (<paramref name="size"/> = half height).</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float range = far - near;
        if (MathF.Abs(range) < 1e-12f) range = 1e-12f;
        if (aspect <= 0) aspect = 1;
        return new Matrix4x4(
            1f / (size * aspect), 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, 2f / range, 0,
            0, 0, -(far + near) / range, 1);
    }

    // ----- conversions -----

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        return ViewToViewport(v);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Vector3.Transform(ViewportToView(viewport), cameraToWorldMatrix);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3(r.width != 0 ? (screen.X - r.x) / r.width : 0, r.height != 0 ? (screen.Y - r.y) / r.height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = pixelRect;
        return new Vector3(r.x + viewport.X * r.width, r.y + viewport.Y * r.height, viewport.Z);
    }

    /// <summary>
    /// The ray through viewport point (x, y): it starts on the near plane; for perspective it points away
    /// from the camera's position, for orthographic along the camera's forward.
    /// </summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var c2w = cameraToWorldMatrix;
        var nearView = ViewportToView(new Vector3(viewport.X, viewport.Y, nearClipPlaneField));
        var origin = Vector3.Transform(nearView, c2w);
        Vector3 dirView = orthographicField ? Vector3.UnitZ : nearView;
        if (!orthographicField && nearView.LengthSquared() < 1e-20f)
            dirView = ViewportToView(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(origin, Vector3.TransformNormal(dirView, c2w));
    }

    public Ray ViewportPointToRay(Vector2 viewport) => ViewportPointToRay(new Vector3(viewport, 0));

    /// <summary>The ray through a screen point (pixels, origin bottom left; z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    private Vector3 ViewToViewport(Vector3 v)
    {
        float a = aspect;
        if (orthographicField)
        {
            float s = orthographicSizeField;
            return new Vector3(v.X / (2f * s * a) + 0.5f, v.Y / (2f * s) + 0.5f, v.Z);
        }
        float tanHalf = MathF.Tan(fieldOfViewField * 0.5f * Mathf.Deg2Rad);
        float z = v.Z;
        // A point in the camera's plane has no finite projection; keep the sign and avoid NaN.
        if (MathF.Abs(z) < 1e-7f) z = z < 0 ? -1e-7f : 1e-7f;
        return new Vector3(v.X / (z * tanHalf * a) * 0.5f + 0.5f, v.Y / (z * tanHalf) * 0.5f + 0.5f, v.Z);
    }

    private Vector3 ViewportToView(Vector3 vp)
    {
        float a = aspect;
        float nx = vp.X * 2f - 1f, ny = vp.Y * 2f - 1f;
        if (orthographicField)
        {
            float s = orthographicSizeField;
            return new Vector3(nx * s * a, ny * s, vp.Z);
        }
        float tanHalf = MathF.Tan(fieldOfViewField * 0.5f * Mathf.Deg2Rad);
        return new Vector3(nx * vp.Z * tanHalf * a, ny * vp.Z * tanHalf, vp.Z);
    }

    // ----- all cameras -----

    protected internal override void OnEnable()
    {
        var reg = SceneRegistry.For(this);
        if (reg == null || reg.cameras.Contains(this)) return;
        reg.cameras.Add(this);
        reg.cameraVersion++;
    }

    protected internal override void OnDisable()
    {
        var reg = SceneRegistry.For(this);
        if (reg == null) return;
        if (reg.cameras.Remove(this)) reg.cameraVersion++;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var reg = SceneRegistry.Current;
            if (reg == null) return null;
            var list = reg.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].gameObject.tag == MainCameraTag) return list[i];
            return null;
        }
    }

    /// <summary>Every enabled camera in the scene (a new array; see <see cref="GetAllCameras"/>).</summary>
    public static Camera[] allCameras => SceneRegistry.Current?.cameras.ToArray() ?? Array.Empty<Camera>();

    public static int allCamerasCount => SceneRegistry.Current?.cameras.Count ?? 0;

    /// <summary>Fills <paramref name="cameras"/> with the enabled cameras; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        var list = SceneRegistry.Current?.cameras;
        if (list == null) return 0;
        int n = Math.Min(cameras.Length, list.Count);
        for (int i = 0; i < n; i++) cameras[i] = list[i];
        return n;
    }
}
