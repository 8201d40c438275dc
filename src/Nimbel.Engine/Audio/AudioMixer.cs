using System.Text.Json;

namespace Nimbel.Engine;

/// <summary>A group of a mixer as written in its file: name, parent group (empty for a top group) and volume 0..1.</summary>
public sealed class AudioMixerGroupData
{
    public string name = "";
    public string parent = "";
    public float volume = 1f;
}

/// <summary>One group's volume stored in a snapshot.</summary>
public sealed class AudioMixerGroupVolume
{
    public string group = "";
    public float volume = 1f;
}

/// <summary>
/// Groups of sources with volumes ("*.mixer.json"). A source routed to a group is heard at its own
/// volume times its group's and every parent group's. Snapshots (stored group volumes) are blended to
/// over a time, alone or several at once with weights.
/// </summary>
public sealed class AudioMixer : Asset
{
    public List<AudioMixerGroupData> groups = [];

    [RuntimeOnly] private float[] _current = [];
    [RuntimeOnly] private float[] _from = [];
    [RuntimeOnly] private float[] _to = [];
    [RuntimeOnly] private int[] _parent = [];
    [RuntimeOnly] private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    [RuntimeOnly] private float _blendTime;
    [RuntimeOnly] private float _blendElapsed;
    [RuntimeOnly] private bool _prepared;

    /// <summary>True while a snapshot blend is under way.</summary>
    public bool IsBlending { get; private set; }

    public int GroupCount => groups.Count;

    /// <summary>Index of a group by name, or -1.</summary>
    public int FindGroup(string? name)
    {
        Prepare();
        return name != null && _index.TryGetValue(name, out int i) ? i : -1;
    }

    /// <summary>The group's own volume now; 0 for an unknown group.</summary>
    public float GetVolume(string group)
    {
        int i = FindGroup(group);
        return i < 0 ? 0f : _current[i];
    }

    /// <summary>Sets a group's volume at once; a blend under way goes on for the other groups.</summary>
    public bool SetVolume(string group, float volume)
    {
        int i = FindGroup(group);
        if (i < 0) return false;
        _current[i] = _from[i] = _to[i] = Math.Clamp(volume, 0f, 1f);
        return true;
    }

    /// <summary>The group's volume times its parents' volumes; 1 for index -1 (no group).</summary>
    public float EffectiveVolume(int group)
    {
        Prepare();
        float v = 1f;
        for (int guard = 0; group >= 0 && group < _current.Length && guard <= _current.Length; guard++)
        {
            v *= _current[group];
            group = _parent[group];
        }
        return v;
    }

    /// <summary>Blends every group from its volume now to the snapshot's over <paramref name="time"/> seconds.</summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float time)
    {
        Prepare();
        if (!Accepts(snapshot)) return;
        for (int g = 0; g < _to.Length; g++) _to[g] = snapshot.VolumeOf(g);
        Begin(time);
    }

    /// <summary>Blends to the weighted mean of several snapshots over <paramref name="time"/> seconds.</summary>
    public void TransitionToSnapshots(IReadOnlyList<AudioMixerSnapshot> snapshots, IReadOnlyList<float> weights, float time)
    {
        Prepare();
        int n = Math.Min(snapshots.Count, weights.Count);
        float total = 0f;
        for (int s = 0; s < n; s++)
            if (Accepts(snapshots[s]) && weights[s] > 0f) total += weights[s];
        if (total <= 0f)
        {
            Log.Warning($"Mixer {Name}: a snapshot blend needs at least one snapshot of this mixer with a positive weight");
            return;
        }
        for (int g = 0; g < _to.Length; g++)
        {
            float sum = 0f;
            for (int s = 0; s < n; s++)
                if (weights[s] > 0f && snapshots[s].mixer == this) sum += snapshots[s].VolumeOf(g) * weights[s];
            _to[g] = sum / total;
        }
        Begin(time);
    }

    private bool Accepts(AudioMixerSnapshot? s)
    {
        if (s != null && s.mixer == this) return true;
        Log.Warning($"Mixer {Name}: snapshot {s?.Name ?? "(none)"} belongs to another mixer");
        return false;
    }

    private void Begin(float time)
    {
        Array.Copy(_current, _from, _current.Length);
        _blendElapsed = 0f;
        _blendTime = Math.Max(0f, time);
        IsBlending = true;
        if (_blendTime <= 0f) Finish();
        if (GameEngine.HasCurrent) GameEngine.Current.GetSystem<AudioSystem>().Track(this);
    }

    private void Finish()
    {
        Array.Copy(_to, _current, _current.Length);
        IsBlending = false;
    }

    /// <summary>Advances a blend; the audio system calls this once per frame.</summary>
    internal void Step(float dt)
    {
        if (!IsBlending) return;
        _blendElapsed += dt;
        // A blend of T seconds stepped in frames of dt lands on its target on the frame where T is reached.
        if (_blendElapsed >= _blendTime - 1e-4f) { Finish(); return; }
        float t = _blendElapsed / _blendTime;
        for (int g = 0; g < _current.Length; g++) _current[g] = _from[g] + (_to[g] - _from[g]) * t;
    }

    internal void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        int n = groups.Count;
        _current = new float[n];
        _from = new float[n];
        _to = new float[n];
        _parent = new int[n];
        for (int i = 0; i < n; i++)
        {
            _index.TryAdd(groups[i].name, i);
            _current[i] = _from[i] = _to[i] = Math.Clamp(groups[i].volume, 0f, 1f);
        }
        for (int i = 0; i < n; i++)
        {
            var p = groups[i].parent;
            _parent[i] = string.IsNullOrEmpty(p) || !_index.TryGetValue(p, out int pi) || pi == i ? -1 : pi;
        }
    }

    /// <summary>The volume the file gives a group, before any snapshot.</summary>
    internal float FileVolume(int group) => Math.Clamp(groups[group].volume, 0f, 1f);
}

/// <summary>Stored volumes for some groups of one mixer ("*.snapshot.json"); groups it leaves out keep the mixer file's volume.</summary>
public sealed class AudioMixerSnapshot : Asset
{
    public AudioMixer? mixer;
    public List<AudioMixerGroupVolume> volumes = [];

    [RuntimeOnly] private float[]? _byGroup;

    /// <summary>Blends this snapshot's mixer to it over <paramref name="time"/> seconds.</summary>
    public void TransitionTo(float time)
    {
        if (mixer == null) { Log.Warning($"Snapshot {Name} has no mixer"); return; }
        mixer.TransitionTo(this, time);
    }

    /// <summary>Works out the snapshot's volume of each group now, not at its first transition in play.</summary>
    public void Prepare()
    {
        if (mixer != null) Volumes();
    }

    internal float VolumeOf(int group) => Volumes()[group];

    private float[] Volumes()
    {
        if (_byGroup == null)
        {
            var m = mixer!;
            m.Prepare();
            _byGroup = new float[m.GroupCount];
            for (int g = 0; g < _byGroup.Length; g++) _byGroup[g] = m.FileVolume(g);
            foreach (var v in volumes)
            {
                int g = m.FindGroup(v.group);
                if (g >= 0) _byGroup[g] = Math.Clamp(v.volume, 0f, 1f);
            }
        }
        return _byGroup;
    }
}

/// <summary>Loads "*.mixer.json" ({"groups": [...]}) and "*.snapshot.json" ({"mixer": path, "volumes": [...]}).</summary>
public sealed class AudioMixerLoader : IAssetLoader
{
    public IEnumerable<string> Extensions => [".mixer.json", ".snapshot.json"];

    public Asset? Load(AssetLoadContext context)
    {
        var doc = context.ReadJson(out var binder);
        if (doc == null) return null;
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                binder.Report("$", "", "", "expected a JSON object");
                return null;
            }
            bool mixerFile = context.Path.EndsWith(".mixer.json", StringComparison.OrdinalIgnoreCase);
            Asset asset = mixerFile ? new AudioMixer() : new AudioMixerSnapshot();
            binder.BindFields(asset, root, "$", asset.GetType().Name, "", new HashSet<string> { "comment" });
            if (binder.Errors > 0) return null;
            if (asset is AudioMixer m) return Check(m, binder) ? m : null;
            var snap = (AudioMixerSnapshot)asset;
            if (snap.mixer == null) { binder.Report("$.mixer", "AudioMixerSnapshot", "mixer", "a snapshot needs the path of its mixer"); return null; }
            for (int i = 0; i < snap.volumes.Count; i++)
                if (snap.volumes[i] == null) binder.Report($"$.volumes[{i}]", "AudioMixerSnapshot", $"volumes[{i}]", "expected a group volume object");
                else if (snap.mixer.FindGroup(snap.volumes[i].group) < 0)
                    binder.Report($"$.volumes[{i}]", "AudioMixerSnapshot", $"volumes[{i}].group", $"the mixer has no group '{snap.volumes[i].group}'");
            return binder.Errors > 0 ? null : snap;
        }
    }

    private static bool Check(AudioMixer m, ValueBinder binder)
    {
        for (int i = 0; i < m.groups.Count; i++)
        {
            var g = m.groups[i];
            // A null in the list binds as none; it is reported rather than met later as a crash.
            if (g == null) binder.Report($"$.groups[{i}]", "AudioMixer", $"groups[{i}]", "expected a group object");
        }
        if (binder.Errors > 0) return false;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < m.groups.Count; i++)
        {
            var g = m.groups[i];
            if (g.name.Length == 0 || !names.Add(g.name)) binder.Report($"$.groups[{i}]", "AudioMixer", $"groups[{i}].name", g.name.Length == 0 ? "a group needs a name" : $"group '{g.name}' is named twice");
            if (g.volume is < 0f or > 1f) binder.Report($"$.groups[{i}]", "AudioMixer", $"groups[{i}].volume", "a volume lies between 0 and 1");
        }
        for (int i = 0; i < m.groups.Count; i++)
        {
            // A parent must be a group named before, so parent chains cannot loop.
            var p = m.groups[i].parent;
            if (p.Length > 0 && m.groups.FindIndex(0, i, g => g.name == p) < 0)
                binder.Report($"$.groups[{i}]", "AudioMixer", $"groups[{i}].parent", $"no group '{p}' is named before this one");
        }
        return binder.Errors == 0;
    }
}
