using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel.Utils;

/// <summary>
/// A walker on a path line: attaches to its line once the world is assembled, moves along it at a
/// constant speed, turns smoothly to face its way, and at each end raises <see cref="endOfLine"/> and turns.
/// </summary>
public class LineFollower : MonoLurvo
{
    public float speed;
    public bool selfOrientation = true;
    public float direction = 1f;
    public GameObject? rendererToReverse;
    private float _lastPosition;
    private int _lastSegment;
    [RuntimeOnly] public Action? endOfLine;
    public bool useGlobalLine = true;
    public Line? line;
    private Vector3 _previsouPosition;
    // What this follower last gave its transform; spares reading the transform back every frame.
    private PlacementMemo _placed;
    private PieceWay _pieceWay;

    // Set by a vehicle that drives this follower as one of its wheels: it attaches and moves it itself.
    internal bool drivenByVehicle;

    // The walk cycle on the walker itself, held while the walker is outside the camera's window.
    private Animator? _animator;
    private bool _animatorLooked;
    private bool _animatorHeld;
    private KnownQuater _quater;

    public int segment => _lastSegment;
    public float position => _lastPosition;

    protected override void OnCreate()
    {
        _lastPosition = 0f;
        _lastSegment = 0;
        _updateMode = UpdateMode.AllQuater;
    }

    public override void DelayStart()
    {
        if (drivenByVehicle) return;
        Attached();
        if (HasLine) _placed.SetPosition(Transform, line!.GetWorldPosition(_lastSegment, _lastPosition));
        base.DelayStart();
    }

    // A line of fewer than two points has no piece to travel.
    private bool HasLine => line.Exists() && line.segementCount >= 2;

    /// <summary>Finds the line and starts at the start of the piece at the nearest break point.</summary>
    public void Attached()
    {
        if (useGlobalLine)
        {
            line = Line.FindClosestLine(Transform.Position, out _lastSegment, out _lastPosition);
            if (line == null) _lastSegment = 0;
            return;
        }
        if (!line.Exists()) return;
        // Follows merged lines to the one that absorbed them; a cycle of replacements ends the walk.
        for (int guard = 0; line.realRef != null && guard < 1024; guard++) line = line.realRef;
        line.FindClosestPosition(Transform.Position, out _lastSegment, out _lastPosition);
        if (_lastSegment < 0) _lastSegment = 0;
    }

    /// <summary>Moves <paramref name="distance"/> line units along the line (negative: toward its start) and places the object.</summary>
    public void Move(float distance)
    {
        if (!HasLine) return;
        _lastPosition = FindNewPositionOnLine(_lastPosition, ref _lastSegment, distance, line!);
        _previsouPosition = _placed.Position(Transform);
        _placed.SetPosition(Transform, line!.GetWorldPosition(_lastSegment, _lastPosition));
    }

    /// <summary>
    /// Moves along the line like <see cref="Move"/> but leaves the transform alone: a vehicle moves its body
    /// first and then places its wheels with <see cref="PlaceAt"/>. Gives the world position on the line.
    /// </summary>
    internal Vector3 Advance(float distance)
    {
        if (!HasLine) return _placed.Position(Transform);
        _lastPosition = FindNewPositionOnLine(_lastPosition, ref _lastSegment, distance, line!);
        return line!.GetWorldPosition(_lastSegment, _lastPosition);
    }

    /// <summary>
    /// Puts a vehicle's wheel at a world position. A wheel never turns to its way (the body does), so where
    /// it was is not needed: reading it back would rebuild its world matrix, which the body's move has
    /// just made stale.
    /// </summary>
    internal void PlaceAt(Vector3 world) => _placed.SetPosition(Transform, world);

    /// <summary>The motion rule: crosses pieces (zero-length ones at once) and stops at either end of the line.</summary>
    public static float FindNewPositionOnLine(float progress, ref int segment, float distance, Line line)
    {
        var points = line.BreakNodes;
        int n = points.Count;
        if (n < 2) return progress;
        float t = progress;
        float d = distance;
        segment = Math.Clamp(segment, 0, n - 1);
        while (true)
        {
            if (d < 0f && segment == n - 1)
            {
                segment = n - 2;
                t = 1f;
            }
            float length = segment < n - 1 ? points[segment].distance : 0f;
            if (length < 0f) length = 0f;
            float room = d > 0f ? (1f - t) * length : t * length;
            if (MathF.Abs(d) <= room) return d == 0f ? t : t + d / length;
            d = d >= 0f ? d - room : d + room;
            if (d > 0f)
            {
                if (segment >= n - 1) { segment = n - 1; return 1f; }
                segment++;
                t = 0f;
                if (segment == n - 1) return 1f;
            }
            else
            {
                if (segment <= 0) { segment = 0; return 0f; }
                segment--;
                t = 1f;
            }
        }
    }

    public void ForcePosition(float position, int segment)
    {
        _lastPosition = position;
        _lastSegment = segment;
    }

    public override void MyUpdate()
    {
        HoldAnimatorOutsideWindow();
        if (!HasLine) return;
        _previsouPosition = _placed.Position(Transform);
        var p = Advance(speed * Time.Delta * direction);
        if (!selfOrientation || IsAtEnd(_lastSegment, _lastPosition))
        {
            // At an end, whoever hears of it sees the follower already there.
            _placed.SetPosition(Transform, p);
            EndOfLine();
            if (selfOrientation) Orientation();
            return;
        }
        // Away from the ends the place and the turn are given to the transform in one change.
        if (HeadingAngle(p, out float angle)) _placed.SetPositionAndEulerZ(Transform, p, angle);
        else _placed.SetPosition(Transform, p);
    }

    // A walker keeps walking wherever it is, but nobody sees its walk cycle (or a hen laying) far from the
    // camera, and a state machine costs more per frame than the walk itself. Only a state machine this
    // walker held is let go again, so one that something else turned off stays off.
    private void HoldAnimatorOutsideWindow()
    {
        if (!_animatorLooked)
        {
            _animatorLooked = true;
            _animator = GetComponent<Animator>();
        }
        if (_animator == null) return;
        bool inWindow = MonoLurvoManager.InWindow(_quater.Of(_placed.Position(Transform)));
        if (_animatorHeld && inWindow)
        {
            _animatorHeld = false;
            if (_animator.Exists()) _animator.Enabled = true;
        }
        else if (!_animatorHeld && !inWindow && _animator.Enabled)
        {
            _animatorHeld = true;
            _animator.Enabled = false;
        }
    }

    /// <summary>At an end in the way of travel: raises <see cref="endOfLine"/> and turns.</summary>
    public void EndOfLine()
    {
        // Without a line there is no end to reach, so nothing turns for ever in place.
        if (!HasLine) return;
        if (!IsAtEnd(_lastSegment, _lastPosition)) return;
        endOfLine?.Invoke();
        Rotate();
    }

    private bool IsAtEnd(int segment, float progress)
    {
        float way = speed >= 0f ? direction : -direction;
        int n = line!.segementCount;
        return (way > 0f && segment >= n - 1) || (way < 0f && progress <= 0f && segment == 0);
    }

    /// <summary>Mirrors the picture to reverse and turns the way of travel; nothing without a picture.</summary>
    public void Rotate()
    {
        if (!rendererToReverse.Exists()) return;
        var t = rendererToReverse.Transform;
        var s = t.LocalScale;
        t.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        direction = -direction;
    }

    /// <summary>Turns toward the way of travel, faster the further off it is.</summary>
    public void Orientation()
    {
        if (!HasLine) return;
        if (HeadingAngle(_placed.Position(Transform), out float angle)) _placed.SetEulerZ(Transform, angle);
    }

    // The world angle the follower turns to this frame, standing at current; false to keep its heading.
    private bool HeadingAngle(Vector3 current, out float angle)
    {
        angle = 0f;
        float dt = Time.Delta;
        float target;
        var moved = new Vector2(current.X - _previsouPosition.X, current.Y - _previsouPosition.Y);
        if (speed > 0f && moved.LengthSquared() > dt)
        {
            if (moved.LengthSquared() <= 0f) return false;
            target = MathF.Atan2(moved.Y, moved.X) * MathX.Rad2Deg;
        }
        else
        {
            // A walk of less than the square root of the frame time a frame (every walker of the world) turns
            // to its piece's way: worked out again only when the piece, the way or the line changes.
            int n = line!.segementCount;
            int piece = _lastSegment >= n - 1 ? n - 2 : _lastSegment;
            if (!_pieceWay.Holds(line, piece, direction >= 0f))
            {
                var a = line.GetWorldPosition(piece, 0f);
                var b = line.GetWorldPosition(piece, 1f);
                var v = direction >= 0f ? b - a : a - b;
                _pieceWay.Remember(line, piece, direction >= 0f, new Vector2(v.X, v.Y));
            }
            // A piece of no length says nothing about the way: keep the current heading.
            if (_pieceWay.Empty) return false;
            target = _pieceWay.Degrees;
        }
        if (rendererToReverse == GameObject && direction < 0f) target += 180f;
        angle = TurnToward(_placed.EulerZ(Transform), target, 0.1f, dt);
        return true;
    }

    /// <summary>
    /// Moves <paramref name="current"/> toward <paramref name="target"/> the shorter way by at most
    /// δ² × <paramref name="rate"/> × <paramref name="dt"/> degrees, δ the remaining angle.
    /// </summary>
    internal static float TurnToward(float current, float target, float rate, float dt)
    {
        float delta = MathX.DeltaAngle(current, target);
        float step = delta * delta * rate * dt;
        if (MathF.Abs(delta) <= step) return current + delta;
        return current + MathF.Sign(delta) * step;
    }

    // The world way along one piece of a line, and its angle, kept while the line stays where and as it is.
    private struct PieceWay
    {
        private Line? _line;
        private int _piece;
        private bool _forward;
        private int _placeVersion;
        private int _shapeVersion;
        private bool _empty;
        private float _degrees;

        public readonly bool Empty => _empty;
        public readonly float Degrees => _degrees;

        public readonly bool Holds(Line line, int piece, bool forward) =>
            ReferenceEquals(line, _line) && piece == _piece && forward == _forward
            && line.Transform.Version == _placeVersion && line.ShapeVersion == _shapeVersion;

        public void Remember(Line line, int piece, bool forward, Vector2 way)
        {
            _line = line;
            _piece = piece;
            _forward = forward;
            _placeVersion = line.Transform.Version;
            _shapeVersion = line.ShapeVersion;
            _empty = way.LengthSquared() <= 0f;
            _degrees = MathF.Atan2(way.Y, way.X) * MathX.Rad2Deg;
        }
    }
}
