using System.Numerics;

namespace Zorvan.Engine.Rendering;

/// <summary>
/// A camera's view and projection for one screen size, with the conversions between world points and screen pixels.
/// The world is left-handed like the transforms' conventions: X right, Y up, Z forward, so a camera's
/// <c>Transform.Right</c> is screen right. Screen pixels have their origin at the top-left of the window and y growing
/// down, as pointer positions do.
/// </summary>
public readonly struct ViewProjection
{
    private readonly Matrix4x4 viewProjection;
    private readonly Matrix4x4 inverse;

    public ViewProjection(Matrix4x4 view, Matrix4x4 projection, ScreenRect viewport)
    {
        View = view;
        Projection = projection;
        Viewport = viewport;
        viewProjection = view * projection;
        Matrix4x4.Invert(viewProjection, out inverse);
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }

    /// <summary>The pixels the camera draws into.</summary>
    public ScreenRect Viewport { get; }

    public static ViewProjection Create(
        Vector3 position, Vector3 forward, Vector3 up, Projection projection, float fieldOfViewDegrees,
        float orthographicSize, float near, float far, ScreenRect viewport)
    {
        var view = Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
        var aspect = viewport.Height > 0f ? viewport.Width / viewport.Height : 1f;
        var proj = projection == Rendering.Projection.Perspective
            ? Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(
                Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) * (MathF.PI / 180f), aspect, near, far)
            : Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * aspect, orthographicSize * 2f, near, far);
        return new ViewProjection(view, proj, viewport);
    }

    /// <summary>
    /// The pixel a world point lands on; z is the distance in front of the camera along its view direction
    /// (negative behind it, where x and y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        var depth = Vector3.Transform(world, View).Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(float.NaN, float.NaN, depth);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3(
            Viewport.X + (ndcX + 1f) * 0.5f * Viewport.Width,
            Viewport.Y + (1f - ndcY) * 0.5f * Viewport.Height,
            depth);
    }

    /// <summary>The ray from the near plane through a pixel, into the scene.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = (screen.X - Viewport.X) / Viewport.Width * 2f - 1f;
        var ndcY = 1f - (screen.Y - Viewport.Y) / Viewport.Height * 2f;
        // System.Numerics projections map the near plane to depth 0 and the far plane to depth 1.
        var near = Unproject(new Vector3(ndcX, ndcY, 0f));
        var far = Unproject(new Vector3(ndcX, ndcY, 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The world point under a pixel at a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        var forward = new Vector3(View.M13, View.M23, View.M33);
        var along = Vector3.Dot(ray.Direction, forward);
        var originDepth = Vector3.Transform(ray.Origin, View).Z;
        return ray.GetPoint((depth - originDepth) / along);
    }

    /// <summary>False when the box is wholly outside one of the six clip planes.</summary>
    public bool MayContain(in Bounds bounds)
    {
        // Gribb-Hartmann planes from the combined matrix (row-vector convention: columns give the planes).
        var m = viewProjection;
        return Inside(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41, bounds)
            && Inside(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41, bounds)
            && Inside(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42, bounds)
            && Inside(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42, bounds)
            && Inside(m.M13, m.M23, m.M33, m.M43, bounds)
            && Inside(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43, bounds);
    }

    private static bool Inside(float a, float b, float c, float d, in Bounds bounds)
    {
        // The box corner furthest along the plane's normal decides.
        var p = new Vector3(a >= 0 ? bounds.Max.X : bounds.Min.X, b >= 0 ? bounds.Max.Y : bounds.Min.Y, c >= 0 ? bounds.Max.Z : bounds.Min.Z);
        return a * p.X + b * p.Y + c * p.Z + d >= 0f;
    }

    private Vector3 Unproject(Vector3 ndc)
    {
        var v = Vector4.Transform(new Vector4(ndc, 1f), inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
