using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// The camera that follows the cloud around the ring: after all per-frame updates it turns toward the
/// cloud's angle with a lag, a catch-up and a hard limit, sits on a circle around the origin at that angle,
/// shakes after a strike, turns the background layers by a fraction of its angle and colours the sky
/// after a strike. It also answers which eighth of the ring it looks at, for the update scheduler.
/// </summary>
public partial class CameraPosition : Behaviour
{
    /// <summary>Shake settings: amplitude in world units, whole duration in seconds, number of legs.</summary>
    public sealed class ShakeData
    {
        public float power = 0.7f;
        public float shakeDuration = 1f;
        public int quantity = 10;
    }

    /// <summary>One member of a background layer.</summary>
    public sealed class BckGroundData
    {
        public float initialAngle;
        public Transform transform;
        /// <summary>Own material copies of the mesh renderers on the member and its active children.</summary>
        public Material[] material;
        // The angle last given and the transform's version right after: while both hold, giving it again changes nothing.
        internal float lastAngle = float.NaN;
        internal int lastVersion;

        public BckGroundData(GameObject go)
        {
            transform = go.Transform;
            initialAngle = transform.EulerZ;
            if (initialAngle < 0f) initialAngle += 360f;
            var renderers = go.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
            material = new Material[renderers.Count];
            for (int i = 0; i < renderers.Count; i++) material[i] = renderers[i].material;
        }
    }

    private static CameraPosition? _instance;

    public float angleStartMoving;
    public float angleMax;
    public Nimbel_Input? nimbel;
    public float backStop = 0.5f;
    public float cameraFollowMaxSpeed = 0.75f;
    public float gyroscopeIntancity = 0.01f;
    public float gyroscopeAngle = 2f;
    public float[] backgroundsSpeedByLayers = [];
    public string[] tagBybackground = [];
    public Gradient[] backgroundColorByLayerInStrike = [];
    public Gradient? cameraBackgroundColorInStrike;
    public ShakeData shake = new();

    private bool _aimForCenter;
    private float _nimbelSpeed;
    private float _nimbelLastPosition;
    private float _zPositionBackup;
    private Camera? _camera;
    private List<BckGroundData>[]? _backgrounds;
    private bool _loadingEnd;
    private Vector3 _shakeOffset;
    private bool _isShaking;
    private float _shakeProgress;
    private Vector3 _shakePositionsDest;
    private int _shakeDone;
    private Vector3 _shakePositionsOrigin;

    /// <summary>
    /// The eighth of the ring the camera looks at, 0..7 clockwise from the top; 0 when there is no live camera.
    /// </summary>
    public static int quater => _instance.Exists() ? QuaterOf(_instance.Transform.EulerZ) : 0;

    /// <summary>Sector of a camera rotation about Z in degrees, [0, 360).</summary>
    internal static int QuaterOf(float angle) => (int)MathF.Floor(((angle - 22.5f) / -45f + 8f) % 8f);

    /// <summary>The live camera, if any.</summary>
    internal static CameraPosition? instance => _instance.OrNull();

    internal bool isShaking => _isShaking;

    internal int BackgroundCount(int layer) => _backgrounds != null && layer < _backgrounds.Length ? _backgrounds[layer].Count : 0;

    protected override void OnCreate()
    {
        _instance = this;
        _isShaking = false;
        _camera = GetComponent<Camera>();
        GameEngine.Current.TraceSource<CameraTrace>();
    }

    protected override void OnStart()
    {
        // No device tilt on this platform: the gyroscope term of the parallax stays zero.
        _zPositionBackup = Transform.Position.Z;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetStatics() => _instance = null;

    protected override void OnLateUpdate()
    {
        if (!nimbel.Exists() || !nimbel.GameObject.ActiveInHierarchy) return;

        float a = nimbel.Transform.EulerZ;
        float c = Transform.EulerZ;
        float dt = Time.Delta;

        float g = WrappedGap(a - c);
        float e = MathF.Abs(g);
        float toward = g >= 0f ? 1f : -1f;
        // A paused frame measures nothing: keep the last speed rather than dividing by zero.
        float v = dt > 0f ? MathF.Abs(WrappedGap(a - _nimbelLastPosition)) / dt : _nimbelSpeed;

        float next = c;
        if (e > angleMax && v >= 0.95f * _nimbelSpeed)
        {
            next = g >= 0f ? a - angleMax : a + angleMax;
        }
        else if (e >= angleStartMoving)
        {
            next = c + toward * cameraFollowMaxSpeed * dt * MathX.Clamp(_nimbelSpeed, nimbel.speedMin, nimbel.speedMax);
            _aimForCenter = true;
        }
        else if (_aimForCenter && e > angleStartMoving * backStop)
        {
            float t = MathX.Clamp(angleMax != 0f ? e / angleMax : 1f, 0f, 1f);
            float s = 3f * t * t - 2f * t * t * t;
            next = c + toward * dt * nimbel.speedMin * (s + 0.2f * (1f - s));
        }
        else if (_aimForCenter)
        {
            _aimForCenter = false;
        }

        Place(next + 90f, nimbel.radiusCameraCenter, dt);

        _nimbelSpeed = v;
        _nimbelLastPosition = a;

        UpdateBackground(Transform.EulerZ);
    }

    /// <summary>
    /// Puts the camera on its circle at <paramref name="degree"/>, turned away from the origin, shaken, at
    /// its own depth. A camera at the top of the scene (as it always is) is placed in one change: it is set
    /// every frame, and its children would otherwise be marked moved three times.
    /// </summary>
    private void Place(float degree, float radius, float dt)
    {
        var t = Transform;
        bool shaken = _isShaking;
        if (t.Parent != null)
        {
            t.PositionAroundCenter(degree, radius);
            t.LookOriginTransform();
            if (shaken)
            {
                UpdateShake(dt);
                t.Position += _shakeOffset;
            }
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y, _zPositionBackup);
            return;
        }
        if (shaken) UpdateShake(dt);
        var (position, rotation) = TopLevelPlacement(degree, radius, shaken ? _shakeOffset : null, _zPositionBackup);
        t.SetLocalPositionAndRotation(position, rotation);
    }

    /// <summary>
    /// The local position and rotation a transform at the top of the scene ends with after being put on the
    /// circle, turned away from the origin, moved by <paramref name="shake"/> and set to
    /// <paramref name="depth"/>, one step after the other.
    /// </summary>
    internal static (Vector3 position, Quaternion rotation) TopLevelPlacement(float degree, float radius, Vector3? shake, float depth)
    {
        float rad = degree * MathX.Deg2Rad;
        var position = ReadBack(new Vector3(MathF.Cos(rad) * radius, MathF.Sin(rad) * radius, 0f));
        var n = position.NormalizedOrZero();
        var rotation = MathX.RotationZ(MathF.Atan2(n.Y, n.X) * MathX.Rad2Deg - 90f);
        if (shake is { } offset) position = ReadBack(position + offset);
        return (new Vector3(position.X, position.Y, depth), rotation);
    }

    // What a top-level transform's world position gives back for a local one: its matrix adds zero to
    // each component (so a negative zero comes back positive).
    private static Vector3 ReadBack(Vector3 local) => local + Vector3.Zero;

    /// <summary>A difference of angles brought to the short way round.</summary>
    private static float WrappedGap(float d)
    {
        if (MathF.Abs(d) > 180f) d += d >= 0f ? -360f : 360f;
        return d;
    }

    // ---- shake ----

    /// <summary>Starts a shake from rest; a shake already running starts over.</summary>
    public static void LaunchShake()
    {
        var cam = instance;
        if (cam == null) return;
        cam._shakeDone = 0;
        cam._shakePositionsOrigin = Vector3.Zero;
        cam._isShaking = true;
        cam._shakeProgress = 0f;
        cam._shakePositionsDest = RandomDirection(GameEngine.Current.Random);
    }

    /// <summary>A uniformly random point of the unit ball, normalised.</summary>
    internal static Vector3 RandomDirection(RandomSource random)
    {
        Vector3 p;
        do p = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
        while (p.LengthSquared() > 1f);
        return p.NormalizedOrZero();
    }

    private void UpdateShake(float dt)
    {
        float p = MathX.Clamp01(_shakeProgress);
        var origin = _shakePositionsOrigin * shake.power;
        _shakeOffset = origin + (_shakePositionsDest * shake.power - origin) * p;
        _shakeProgress += dt * (1f / shake.shakeDuration) * shake.quantity;
        if (_shakeProgress >= 1f)
        {
            _shakeProgress -= 1f;
            _shakePositionsOrigin = _shakePositionsDest;
            _shakeDone++;
            _shakePositionsDest = RandomDirection(GameEngine.Current.Random);
            _isShaking = _shakeDone < shake.quantity;
        }
    }

    // ---- background layers ----

    /// <summary>Builds the background layers from the active objects bearing each layer's tag.</summary>
    public void SetupBackground()
    {
        _loadingEnd = true;
        if (backgroundsSpeedByLayers.Length < tagBybackground.Length)
            Log.Warning($"CameraPosition: {tagBybackground.Length} background tags but {backgroundsSpeedByLayers.Length} parallax factors; the layers without one stay fixed");
        _backgrounds = new List<BckGroundData>[tagBybackground.Length];
        for (int i = 0; i < tagBybackground.Length; i++)
        {
            var list = new List<BckGroundData>();
            foreach (var go in World.FindAllWithTag(tagBybackground[i])) list.Add(new BckGroundData(go));
            _backgrounds[i] = list;
        }
        UpdateBackground(0f);
    }

    /// <summary>Adds one object to the layer whose tag it bears.</summary>
    public static void AddBackground(GameObject go)
    {
        var cam = instance;
        if (cam == null || cam._backgrounds == null) return;
        for (int i = 0; i < cam.tagBybackground.Length; i++)
        {
            if (!go.CompareTag(cam.tagBybackground[i])) continue;
            cam._backgrounds[i].Add(new BckGroundData(go));
            return;
        }
    }

    private void UpdateBackground(float position)
    {
        if (!_loadingEnd || _backgrounds == null) return;
        if (position < 0f) position += 360f;
        for (int i = 0; i < _backgrounds.Length; i++)
        {
            float factor = i < backgroundsSpeedByLayers.Length ? backgroundsSpeedByLayers[i] : 0f;
            var layer = _backgrounds[i];
            for (int m = 0; m < layer.Count; m++)
            {
                var member = layer[m];
                if (!member.transform.Exists() || !member.transform.GameObject.ActiveInHierarchy) continue;
                float c = MathX.DeltaAngle(member.initialAngle, position);
                float angle = MathF.Abs(c) < 90f ? member.initialAngle + c * factor : member.initialAngle;
                // Most members lie beyond the camera's quarter and keep their angle from frame to frame.
                var mt = member.transform;
                if (MathX.SameBits(angle, member.lastAngle) && mt.Version == member.lastVersion) continue;
                mt.EulerZ = angle;
                member.lastAngle = angle;
                member.lastVersion = mt.Version;
            }
        }
    }

    // ---- strike colours ----

    /// <summary>Colours the background layers and the sky at position <paramref name="time"/> (0..1) of their strike gradients.</summary>
    public static void UpdateStrikeSkyColor(float time)
    {
        var cam = instance;
        if (cam == null) return;
        if (cam._backgrounds != null)
        {
            int layers = Math.Min(cam.backgroundColorByLayerInStrike.Length, cam._backgrounds.Length);
            for (int i = 0; i < layers; i++)
            {
                var color = cam.backgroundColorByLayerInStrike[i].Evaluate(time);
                var layer = cam._backgrounds[i];
                for (int m = 0; m < layer.Count; m++)
                {
                    var materials = layer[m].material;
                    for (int k = 0; k < materials.Length; k++) materials[k].color = color;
                }
            }
        }
        if (cam._camera.Exists() && cam.cameraBackgroundColorInStrike != null)
            cam._camera.backgroundColor = cam.cameraBackgroundColorInStrike.Evaluate(time);
    }
}
