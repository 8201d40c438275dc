using System.Numerics;

namespace Nimbel.Engine;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// An orthographic camera looking along its forward axis (+Z), turned about Z by its transform. It shows
/// 2 × <see cref="orthographicSize"/> world units vertically; the width follows the screen's aspect, so
/// the world is never stretched at any window shape.
/// </summary>
public sealed class Camera : Behaviour, IContentChecked
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    /// <summary>
    /// The narrowest width over height the view keeps (0: none): on a narrower screen, a portrait phone,
    /// the view grows taller rather than narrower, so it shows as much of the world across as this aspect would.
    /// </summary>
    public float minimumAspect;
    /// <summary>
    /// How far a view made taller by <see cref="minimumAspect"/> is raised along the camera's up axis, as a
    /// share of its extra half-height: 0 grows evenly about the camera, 1 keeps the bottom edge where it was.
    /// </summary>
    public float tallViewRise;
    /// <summary>The clear colour behind everything.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The enabled camera tagged "MainCamera" (the first one enabled), else the first enabled camera.</summary>
    public static Camera? main => GameEngine.HasCurrent ? GameEngine.Current.GetSystem<CameraList>().Main : null;

    public static IReadOnlyList<Camera> allCameras => GameEngine.Current.GetSystem<CameraList>().All;

    public int pixelWidth => Math.Max(1, GameEngine.Current.ScreenWidth);
    public int pixelHeight => Math.Max(1, GameEngine.Current.ScreenHeight);

    /// <summary>Width over height of the screen.</summary>
    public float aspect => (float)pixelWidth / pixelHeight;

    void IContentChecked.CheckContent(ContentStore content, Action<string, string> report)
    {
        // Half a height of zero or less shows nothing and makes every screen-to-world conversion divide by it.
        if (!(orthographicSize > 0f)) report(nameof(orthographicSize), "must be above 0");
    }

    protected internal override void OnEnable() => GameEngine.Current.GetSystem<CameraList>().Add(this);
    protected internal override void OnDisable() => GameEngine.Current.GetSystem<CameraList>().Remove(this);

    /// <summary>Half the height the view shows now: <see cref="orthographicSize"/>, or more on a screen narrower than <see cref="minimumAspect"/>.</summary>
    public float viewHalfHeight => minimumAspect > 0f && aspect < minimumAspect ? orthographicSize * minimumAspect / aspect : orthographicSize;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * viewHalfHeight / pixelHeight;

    // The centre of the view: the camera's position, raised when a narrow screen made the view taller.
    private Vector3 ViewCentre => Transform.Position + Vector3.Transform(new Vector3(0f, tallViewRise * (viewHalfHeight - orthographicSize), 0f), Transform.Rotation);

    // Camera-space point (x right, y up, z forward) to world, ignoring the camera's scale.
    private Vector3 ToWorld(Vector3 local) => ViewCentre + Vector3.Transform(local, Transform.Rotation);

    private Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - ViewCentre, Quaternion.Inverse(Transform.Rotation));

    /// <summary>Viewport (0..1 from the bottom-left, z = distance along the view) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float h = 2f * viewHalfHeight, w = h * aspect;
        return ToWorld(new Vector3((viewport.X - 0.5f) * w, (viewport.Y - 0.5f) * h, viewport.Z));
    }

    /// <summary>Screen pixels (bottom-left origin; z = distance from the camera) to world; z 0 lies in the camera's plane.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / pixelWidth, screen.Y / pixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z);

    /// <summary>World to viewport: x, y from 0 to 1 across the view, z the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = ToLocal(world);
        float h = 2f * viewHalfHeight, w = h * aspect;
        return new Vector3(l.X / w + 0.5f, l.Y / h + 0.5f, l.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray through a screen point: it starts in the camera's plane and runs along the view.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var origin = ScreenToWorldPoint(screen with { Z = 0 });
        return new Ray(origin, Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, Transform.Rotation)));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>
    /// World to clip space as a row-vector matrix (v * M): x and y from -1 to 1 across the view, y up;
    /// depth along the view is scaled down so that anything within 10000 units of the camera's plane is kept.
    /// </summary>
    public Matrix4x4 WorldToClip
    {
        get
        {
            var view = Matrix4x4.CreateTranslation(-ViewCentre) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));
            float h = viewHalfHeight, w = h * aspect;
            return view * Matrix4x4.CreateScale(1f / w, 1f / h, -1e-4f);
        }
    }
}

/// <summary>The enabled cameras of an engine, in the order they were enabled.</summary>
public sealed class CameraList : EngineSystem
{
    private readonly List<Camera> _cameras = [];

    public IReadOnlyList<Camera> All => _cameras;

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    public Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.IsDestroyed) continue;
                if (c.GameObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }
}
