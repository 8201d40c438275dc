/*
 * Lets one interaction set off others. Playing a container runs its animation triggers, then its
 * scene events, then holds a player that fires the selectors. The player takes its lifetime from
 * them and passes pause, resume and abort on to them.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>A controller whose containers fire further selectors, animation triggers and scene events.</summary>
public class InteractionController : Controller<InteractionContainer, InteractionPlayer>
{
    [RuntimeOnly] private string? _name;

    /// <summary>The name under which the interaction tables know it: the object's name, taken once.</summary>
    public string name => _name ??= GameObject.Name;

    protected override void OnCreate() => InteractablePrefab.Default?.Register(this);

    protected override void OnDestroyed() => InteractablePrefab.Default?.Unregister(this);
}

public sealed class InteractionContainer : Container<InteractionPlayer>
{
    public bool fireEnabled;
    public List<AnimationTrigger> triggers = [];
    public Selector[] selectors = [];
    public SceneEvent events = new();

    public override InteractionPlayer? Play(Transform obj)
    {
        // With fireEnabled set, an inactive reference blocks the whole play: no triggers, events
        // or player.
        if (reference.Exists() && fireEnabled && !IsActive(reference)) return null;
        foreach (var t in triggers ?? [])
            t?.Play();
        events?.Invoke();
        var player = new InteractionPlayer { elements = selectors ?? [] };
        player.Hold();
        return player;
    }

    private static bool IsActive(EngineObject o) => o switch
    {
        GameObject go => go.ActiveInHierarchy,
        Component c => c.GameObject.ActiveInHierarchy,
        _ => true,
    };
}

/// <summary>Fires its selectors when held and stays alive as long as the longest of them (or for ever).</summary>
public sealed class InteractionPlayer : Player<Selector[]>
{
    public Selector[] elements = [];
    public bool loop;

    public override float Lifetime
    {
        get => loop ? -1f : lifetime;
        set => lifetime = value;
    }

    public override void Hold()
    {
        loop = false;
        lifetime = 0f;
        played = elements;
        foreach (var s in elements)
        {
            if (s == null) continue;
            s.Fire();
            // A selector aimed at another InteractionController adds only its waiting time, not
            // the lifetime of what it plays there. For other controllers, 2 left to play and a
            // wait of 5 merge to 5.
            if (s.Controller is not InteractionController) Merge(s.GetLifetime());
            Merge(s.GetDelay());
        }
        // Endlessness moves into loop, so the countdown never works on the −1 marker.
        if (lifetime == -1f)
        {
            lifetime = 0f;
            loop = true;
        }
        base.Hold();
    }

    private void Merge(float v)
    {
        // Once −1, the value stays −1 whatever is merged later.
        if (v == -1f) lifetime = -1f;
        else if (lifetime != -1f && v > lifetime) lifetime = v;
    }

    public override void Updating()
    {
        if (!pause && !loop) lifetime -= Time.Delta;
    }

    public override bool ReleaseCondition() => !loop && lifetime <= 0f;

    public override void Releasing()
    {
        // Only an abort reaches the selectors; a player that simply runs out leaves them alone.
        if (!abort) return;
        foreach (var s in elements) s?.Abort();
    }

    public override void Pausing()
    {
        foreach (var s in elements) s?.Pause();
    }

    public override void Resuming()
    {
        foreach (var s in elements) s?.Resume();
    }
}
