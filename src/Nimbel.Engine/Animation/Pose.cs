using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Nimbel.Engine;

/// <summary>
/// Writes sampled clips onto one object tree. Each animated (object, property) pair is a slot; a layer adds
/// weighted samples of its clips into the slots, then writes them, blending with what is there for the part
/// of the weight its clips do not cover (so a cross-fade into a clip that leaves a property alone eases it
/// from its current value). Binding a clip to the tree happens once per clip, with a warning for each track
/// whose child or renderer is missing.
/// </summary>
internal sealed class Pose(GameObject root)
{
    private readonly GameObject _root = root;
    private readonly List<PoseSlot> _slots = [];
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly List<PoseSlot> _touched = [];

    // A clip's binding never changes once made; the last one asked for is nearly always asked for again
    // (a machine resting in one state binds its clip every frame).
    private AnimationClip? _lastClip;
    private ClipBinding? _lastBinding;

    public ClipBinding Bind(AnimationClip clip)
    {
        if (ReferenceEquals(clip, _lastClip)) return _lastBinding!;
        var b = Find(clip);
        _lastClip = clip;
        _lastBinding = b;
        return b;
    }

    private ClipBinding Find(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b)) return b;
        var floats = new PoseSlot?[clip.FloatTracks.Count];
        for (int i = 0; i < floats.Length; i++) floats[i] = SlotFor(clip, clip.FloatTracks[i].Path, clip.FloatTracks[i].Property);
        var discretes = new PoseSlot?[clip.DiscreteTracks.Count];
        for (int i = 0; i < discretes.Length; i++) discretes[i] = SlotFor(clip, clip.DiscreteTracks[i].Path, clip.DiscreteTracks[i].Property);
        b = new ClipBinding(clip, floats, discretes);
        _bindings[clip] = b;
        return b;
    }

    /// <summary>
    /// Binds the clip now if every track finds what it animates, so a state first reached in play binds
    /// nothing then. A clip that cannot bind cleanly is left to <see cref="Bind"/> at its first use, which
    /// reports what is missing then (a child added in between is found).
    /// </summary>
    public void Prebind(AnimationClip clip)
    {
        if (_bindings.ContainsKey(clip)) return;
        for (int i = 0; i < clip.FloatTracks.Count; i++)
            if (!Resolvable(clip.FloatTracks[i].Path, clip.FloatTracks[i].Property)) return;
        for (int i = 0; i < clip.DiscreteTracks.Count; i++)
            if (!Resolvable(clip.DiscreteTracks[i].Path, clip.DiscreteTracks[i].Property)) return;
        Bind(clip).PrepareEvents(_root);
        _touched.EnsureCapacity(_slots.Count);
    }

    private bool Resolvable(string path, AnimatedProperty property)
    {
        var t = path.Length == 0 ? _root.Transform : _root.Transform.Find(path);
        if (t == null) return false;
        return property switch
        {
            AnimatedProperty.Color => t.GameObject.GetComponent<IColorTarget>() != null,
            AnimatedProperty.Sprite => t.GameObject.GetComponent<ISpriteTarget>() != null,
            _ => true,
        };
    }

    private PoseSlot? SlotFor(AnimationClip clip, string path, AnimatedProperty property)
    {
        var t = path.Length == 0 ? _root.Transform : _root.Transform.Find(path);
        if (t == null)
        {
            Log.Warning($"Animation clip {Label(clip)}: {_root.HierarchyPath()} has no child '{path}' for its {Word(property)} track");
            return null;
        }
        foreach (var s in _slots)
            if (s.Transform == t && s.Property == property) return s;
        var slot = new PoseSlot(t, property);
        if (property == AnimatedProperty.Color)
        {
            slot.ColorTarget = t.GameObject.GetComponent<IColorTarget>();
            if (slot.ColorTarget == null) { Log.Warning($"Animation clip {Label(clip)}: {t.GameObject.HierarchyPath()} has nothing coloured for its colour track"); return null; }
        }
        else if (property == AnimatedProperty.Sprite)
        {
            slot.SpriteTarget = t.GameObject.GetComponent<ISpriteTarget>();
            if (slot.SpriteTarget == null) { Log.Warning($"Animation clip {Label(clip)}: {t.GameObject.HierarchyPath()} shows no picture for its sprite track"); return null; }
        }
        _slots.Add(slot);
        return slot;
    }

    internal static string Label(AnimationClip clip) => clip.Path.Length > 0 ? clip.Path : clip.Name;

    private static string Word(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Position => "position",
        AnimatedProperty.Rotation => "rotation",
        AnimatedProperty.Scale => "scale",
        AnimatedProperty.Color => "colour",
        AnimatedProperty.Sprite => "sprite",
        _ => "active",
    };

    /// <summary>Adds the clip sampled at <paramref name="clipTime"/> with <paramref name="weight"/> to this layer's slots.</summary>
    public void Accumulate(ClipBinding binding, float clipTime, float weight)
    {
        if (weight <= 0f) return;
        var clip = binding.Clip;
        for (int i = 0; i < binding.FloatSlots.Length; i++)
        {
            var slot = binding.FloatSlots[i];
            if (slot == null) continue;
            var track = clip.FloatTracks[i];
            Touch(slot);
            var v = track.Sample(clipTime);
            int mask = track.ChannelMask;
            for (int c = 0; c < 4; c++)
            {
                if ((mask & (1 << c)) == 0) continue;
                slot.Sum[c] += v[c] * weight;
                slot.Weight[c] += weight;
            }
        }
        for (int i = 0; i < binding.DiscreteSlots.Length; i++)
        {
            var slot = binding.DiscreteSlots[i];
            if (slot == null) continue;
            Touch(slot);
            if (weight > slot.DiscreteWeight)
            {
                slot.Discrete = clip.DiscreteTracks[i].Sample(clipTime);
                slot.DiscreteWeight = weight;
            }
        }
    }

    private void Touch(PoseSlot slot)
    {
        if (slot.Touched) return;
        slot.Touched = true;
        slot.Sum = default;
        slot.Weight = default;
        slot.Discrete = null;
        slot.DiscreteWeight = 0f;
        _touched.Add(slot);
    }

    /// <summary>
    /// Whether every target of the clip still shows what the last write left there, and that write did not
    /// depend on what was there before (full weight, a flat rotation): writing the same samples again would
    /// change nothing.
    /// </summary>
    public static bool Holds(ClipBinding binding)
    {
        foreach (var s in binding.FloatSlots)
            if (s != null && !s.Holds()) return false;
        foreach (var s in binding.DiscreteSlots)
            if (s != null && !s.Holds()) return false;
        return true;
    }

    /// <summary>Writes what the layer accumulated, with the layer's weight over what is already there.</summary>
    public void Apply(float layerWeight)
    {
        for (int i = 0; i < _touched.Count; i++)
        {
            var s = _touched[i];
            s.Touched = false;
            s.Written = false;
            if (s.Transform.IsDestroyed) continue;
            switch (s.Property)
            {
                case AnimatedProperty.Position:
                {
                    var cur = s.Transform.LocalPosition;
                    var v = Blend(new Vector4(cur, 0f), s, layerWeight);
                    s.Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    s.Wrote(new Vector4(s.Transform.LocalPosition, 0f), FullWeight(s, layerWeight));
                    break;
                }
                case AnimatedProperty.Scale:
                {
                    var cur = s.Transform.LocalScale;
                    var v = Blend(new Vector4(cur, 0f), s, layerWeight);
                    s.Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
                    s.Wrote(new Vector4(s.Transform.LocalScale, 0f), FullWeight(s, layerWeight));
                    break;
                }
                case AnimatedProperty.Rotation:
                    ApplyRotation(s, layerWeight);
                    break;
                case AnimatedProperty.Color:
                {
                    if (s.ColorTarget is Component { IsDestroyed: true }) break;
                    var c = s.ColorTarget!.Color;
                    var v = Blend(new Vector4(c.r, c.g, c.b, c.a), s, layerWeight);
                    s.ColorTarget.Color = new Color(v.X, v.Y, v.Z, v.W);
                    var n = s.ColorTarget.Color;
                    s.Wrote(new Vector4(n.r, n.g, n.b, n.a), FullWeight(s, layerWeight));
                    break;
                }
                case AnimatedProperty.Sprite:
                    if (s.SpriteTarget is Component { IsDestroyed: true } || layerWeight < 0.5f) break;
                    if (!ReferenceEquals(s.SpriteTarget!.Sprite, s.Discrete)) s.SpriteTarget.Sprite = s.Discrete as Sprite;
                    s.Wrote(default, true);
                    break;
                case AnimatedProperty.Active:
                    if (layerWeight >= 0.5f && s.Discrete is bool on)
                    {
                        s.Transform.GameObject.SetActive(on);
                        s.Wrote(default, true);
                    }
                    break;
            }
        }
        _touched.Clear();
    }

    // A write of full weight on every channel the clip sets takes nothing from what was there before.
    private static bool FullWeight(PoseSlot s, float layerWeight)
    {
        if (layerWeight < 1f) return false;
        for (int c = 0; c < 4; c++)
            if (s.Weight[c] > 0f && s.Weight[c] < 1f) return false;
        return true;
    }

    private static Vector4 Blend(Vector4 current, PoseSlot s, float layerWeight)
    {
        var result = current;
        for (int c = 0; c < 4; c++)
        {
            float w = s.Weight[c];
            if (w <= 0f) continue;
            float v = w >= 1f ? s.Sum[c] / w : s.Sum[c] + current[c] * (1f - w);
            result[c] = layerWeight >= 1f ? v : current[c] + (v - current[c]) * layerWeight;
        }
        return result;
    }

    private static void ApplyRotation(PoseSlot s, float layerWeight)
    {
        float w = s.Weight.X;
        if (w <= 0f) return;
        var t = s.Transform;
        var q = t.LocalRotation;
        bool flat = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f;
        float z;
        if (w >= 1f && layerWeight >= 1f) z = s.Sum.X / w;
        else
        {
            // Blend toward the sampled angle along the shortest way from the current one.
            float cur = flat ? 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg : t.LocalEulerAngles.Z;
            float target = s.Sum.X / w;
            float k = MathX.Clamp01(w) * MathX.Clamp01(layerWeight);
            z = cur + MathX.DeltaAngle(cur, target) * k;
        }
        if (flat) t.LocalRotation = MathX.RotationZ(z);
        else
        {
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.X, e.Y, z);
        }
        var r = t.LocalRotation;
        s.Wrote(new Vector4(r.X, r.Y, r.Z, r.W), flat && w >= 1f && layerWeight >= 1f);
    }
}

internal sealed class PoseSlot(Transform transform, AnimatedProperty property)
{
    public readonly Transform Transform = transform;
    public readonly AnimatedProperty Property = property;
    public IColorTarget? ColorTarget;
    public ISpriteTarget? SpriteTarget;
    public Vector4 Sum;
    public Vector4 Weight;
    public object? Discrete;
    public float DiscreteWeight;
    public bool Touched;
    // What the last write left on the target, and whether writing the same samples again would leave the same.
    public bool Written;
    private Vector4 _held;
    private object? _heldObject;
    private bool _heldActive;

    public void Wrote(Vector4 value, bool repeatable)
    {
        Written = repeatable;
        _held = value;
        if (Property == AnimatedProperty.Sprite) _heldObject = SpriteTarget!.Sprite;
        else if (Property == AnimatedProperty.Active) _heldActive = Transform.GameObject.ActiveSelf;
    }

    public bool Holds()
    {
        if (!Written || Transform.IsDestroyed) return false;
        switch (Property)
        {
            case AnimatedProperty.Position: return new Vector4(Transform.LocalPosition, 0f) == _held;
            case AnimatedProperty.Scale: return new Vector4(Transform.LocalScale, 0f) == _held;
            case AnimatedProperty.Rotation:
            {
                var r = Transform.LocalRotation;
                return new Vector4(r.X, r.Y, r.Z, r.W) == _held;
            }
            case AnimatedProperty.Color:
            {
                if (ColorTarget is Component { IsDestroyed: true }) return false;
                var c = ColorTarget!.Color;
                return new Vector4(c.r, c.g, c.b, c.a) == _held;
            }
            case AnimatedProperty.Sprite:
                return SpriteTarget is not Component { IsDestroyed: true } && ReferenceEquals(SpriteTarget!.Sprite, _heldObject);
            default:
                return Transform.GameObject.ActiveSelf == _heldActive;
        }
    }
}

/// <summary>A clip bound to one object tree: the slot of each track and the receiver of each event.</summary>
internal sealed class ClipBinding(AnimationClip clip, PoseSlot?[] floats, PoseSlot?[] discretes)
{
    public readonly AnimationClip Clip = clip;
    public readonly PoseSlot?[] FloatSlots = floats;
    public readonly PoseSlot?[] DiscreteSlots = discretes;
    private EventReceiver?[]? _receivers;

    /// <summary>Calls event <paramref name="index"/> of the clip on <paramref name="root"/>'s components.</summary>
    public void Fire(GameObject root, int index)
    {
        _receivers ??= new EventReceiver?[Clip.Events.Count];
        var r = _receivers[index] ??= new EventReceiver(Clip.Events[index]);
        r.Invoke(root, Clip);
    }

    /// <summary>Makes every event's receiver ahead of play and looks up the operations it may call on the object's components.</summary>
    public void PrepareEvents(GameObject root)
    {
        if (Clip.Events.Count == 0) return;
        _receivers ??= new EventReceiver?[Clip.Events.Count];
        for (int i = 0; i < _receivers.Length; i++) (_receivers[i] ??= new EventReceiver(Clip.Events[i])).Prepare(root);
    }
}

/// <summary>Finds and keeps the public operation an animation event calls; warns once when there is none.</summary>
internal sealed class EventReceiver(AnimationEvent ev)
{
    private readonly AnimationEvent _event = ev;
    private readonly object?[] _withArgument = [ev.Argument];
    private Component? _component;
    private MethodInfo? _method;
    private object?[] _arguments = [];
    // An operation without parameters is called through a delegate made when it is bound: a reflection call
    // builds its own calling code the first times it runs, in the middle of play.
    private Action? _call;
    private bool _warned;

    public void Invoke(GameObject root, AnimationClip clip)
    {
        if (!Usable(_component) && !Bind(root))
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Animation event {_event.Function} of clip {Pose.Label(clip)}: no public operation {_event.Function} on {root.HierarchyPath()}");
            }
            return;
        }
        if (_call != null)
        {
            try { _call(); }
            catch (Exception e) { Log.Exception(e, $"Animation event {_event.Function} on {root.HierarchyPath()} failed"); }
        }
        else
        {
            try { _method!.Invoke(_component, _arguments); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Animation event {_event.Function} on {root.HierarchyPath()} failed"); }
        }
    }

    /// <summary>Looks up, ahead of the first event, the candidate operations of each of the object's component types, and binds to the first that has one.</summary>
    public void Prepare(GameObject root)
    {
        var components = root.Components;
        for (int i = 0; i < components.Count; i++) Candidates(components[i].GetType(), _event.Function);
        if (!Usable(_component)) Bind(root);
    }

    // Objects made during play (a spawner's copies) bind their events again: the reflection is done once per
    // type and name. Shared by every engine of the process (tests run several at once), hence concurrent.
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo Method, Type[] Parameters)[]> s_candidates = new();

    /// <summary>The public instance operations of <paramref name="type"/> named <paramref name="name"/>, in declaration order, with their parameter types.</summary>
    private static (MethodInfo Method, Type[] Parameters)[] Candidates(Type type, string name) =>
        s_candidates.TryGetValue((type, name), out var found) ? found : s_candidates.GetOrAdd((type, name), static k => Find(k.Item1, k.Item2));

    private static (MethodInfo Method, Type[] Parameters)[] Find(Type type, string name)
    {
        var list = new List<(MethodInfo, Type[])>();
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            var types = new Type[ps.Length];
            for (int i = 0; i < ps.Length; i++) types[i] = ps[i].ParameterType;
            list.Add((m, types));
        }
        return [.. list];
    }

    private static bool Usable(Component? c) => c != null && !c.IsDestroyed && c is not Behaviour { Enabled: false };

    /// <summary>The first component with the operation; one that takes the event's argument wins over one without parameters.</summary>
    private bool Bind(GameObject root)
    {
        _component = null;
        _method = null;
        _call = null;
        foreach (var c in root.Components)
        {
            if (!Usable(c)) continue;
            MethodInfo? bare = null;
            foreach (var (m, ps) in Candidates(c.GetType(), _event.Function))
            {
                if (ps.Length == 0) { bare ??= m; continue; }
                if (ps.Length != 1 || _event.Kind == EventArgKind.None) continue;
                if (_event.Argument == null ? ps[0].IsValueType : !ps[0].IsInstanceOfType(_event.Argument)) continue;
                _component = c;
                _method = m;
                _arguments = _withArgument;
                return true;
            }
            if (bare != null)
            {
                _component = c;
                _method = bare;
                _arguments = [];
                _call = bare.ReturnType == typeof(void) && !bare.ContainsGenericParameters ? bare.CreateDelegate<Action>(c) : null;
                return true;
            }
        }
        return false;
    }
}
