using Nimbel.Engine;
using StudioLurvo.Utils;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// A win check: a group of reactive objects and, for each, the states in which it counts as satisfied.
/// When all are satisfied at once the check wins and fires its consequences; the checks used by the
/// global win start the victory when the last of them has won.
/// </summary>
public sealed class CheckAnimation : Behaviour, IContentCheck
{
    public const int UNLINKED = -1;

    /// <summary>A watched object and the names of its satisfying states; the first is the one a super-win plays.</summary>
    public sealed class AnimatorLink
    {
        public AnimatorLinker? linker;
        public string[] validAnimation = [];
        [RuntimeOnly] public int id = UNLINKED;
    }

    /// <summary>Global-win checks of the loaded scenes that have not won yet.</summary>
    public static int wintoBeDone;

    public bool wasTrigger;
    public AnimatorLink[] animatorsToCheck = [];
    public Consequence[] toTrigger = [];
    public bool triggerOnlyOnce = true;
    public bool usedByGlobalWin;

    // Whether this check has added itself to the global count: only then may it take itself off.
    private bool _counted;
    private Action? _update;

    internal static void ResetStatics() => wintoBeDone = 0;

    protected override void OnStart()
    {
        if (usedByGlobalWin && !_counted)
        {
            _counted = true;
            wintoBeDone++;
        }
        _update ??= UpdateAnimators;
        if (animatorsToCheck == null) return;
        for (int i = 0; i < animatorsToCheck.Length; i++)
        {
            var link = animatorsToCheck[i];
            if (link == null) continue;
            if (!link.linker.Exists())
            {
                Log.Warning($"CheckAnimation on {GameObject.HierarchyPath()}: link {i} names no reactive object; it is left out");
                continue;
            }
            var names = link.validAnimation ?? [];
            var hashes = new int[names.Length];
            for (int h = 0; h < names.Length; h++) hashes[h] = Animator.StringToHash(names[h]);
            // A link made again (the check started twice) replaces the old one rather than doubling it.
            if (link.id != UNLINKED) link.linker.UnLinkCheckAnimation(link.id);
            link.id = link.linker.LinkCheckAnimation(hashes, _update);
        }
    }

    protected override void OnDestroyed()
    {
        UnlinkAll();
        if (usedByGlobalWin && !wasTrigger && _counted)
        {
            _counted = false;
            wintoBeDone = Math.Max(0, wintoBeDone - 1);
        }
    }

    public void UpdateAnimators()
    {
        if (animatorsToCheck == null) return;
        for (int i = 0; i < animatorsToCheck.Length; i++)
        {
            var link = animatorsToCheck[i];
            // Links that name no object were left out when linking.
            if (link == null || link.id == UNLINKED || !link.linker.Exists()) continue;
            if (!link.linker.IsInWinState(link.id)) return;
        }
        Win();
    }

    public void Win()
    {
        ResolveConsequences();
        if (triggerOnlyOnce) UnlinkAll();
        CountGlobalWin();
    }

    public void SuperWin()
    {
        ResolveConsequences();
        if (triggerOnlyOnce) UnlinkAll();
        if (animatorsToCheck != null)
        {
            foreach (var link in animatorsToCheck)
            {
                if (link == null || !link.linker.Exists()) continue;
                var animator = link.linker.animator;
                if (!animator.Exists() || link.validAnimation == null || link.validAnimation.Length == 0)
                {
                    Log.Warning($"CheckAnimation on {GameObject.HierarchyPath()}: {link.linker.GameObject.Name} has no state machine or valid state to play");
                    continue;
                }
                animator.Play(link.validAnimation[0], 0);
            }
        }
        CountGlobalWin();
    }

    private void ResolveConsequences()
    {
        if (toTrigger == null) return;
        foreach (var c in toTrigger)
        {
            if (c == null) continue;
            try { c.Resolve(); }
            catch (Exception e) { Log.Exception(e, $"CheckAnimation on {GameObject.HierarchyPath()}: a consequence failed"); }
        }
    }

    private void UnlinkAll()
    {
        if (animatorsToCheck == null) return;
        foreach (var link in animatorsToCheck)
        {
            if (link == null || link.id == UNLINKED) continue;
            if (link.linker.Exists()) link.linker.UnLinkCheckAnimation(link.id);
            link.id = UNLINKED;
        }
    }

    private void CountGlobalWin()
    {
        if (!usedByGlobalWin || wasTrigger) return;
        wasTrigger = true;
        // A check that never started never added itself: it has nothing to take off.
        if (!_counted) return;
        _counted = false;
        wintoBeDone = Math.Max(0, wintoBeDone - 1);
        if (wintoBeDone == 0) Victory.End();
    }

    /// <summary>Every state a link names must be one its object has, and one its table knows (else it never satisfies).</summary>
    public void CheckContent(ContentCheckContext context)
    {
        Action<string, string> problem = context.Problem;
        if (animatorsToCheck == null || animatorsToCheck.Length == 0) { problem(nameof(animatorsToCheck), "watches no object"); return; }
        for (int i = 0; i < animatorsToCheck.Length; i++)
        {
            var link = animatorsToCheck[i];
            if (link == null || link.linker == null) { problem(nameof(animatorsToCheck), $"link {i} names no reactive object"); continue; }
            var who = link.linker.GameObject.Name;
            var controller = link.linker.animator.Exists() ? link.linker.animator.controller : null;
            if (controller == null || controller.Layers.Count == 0) { problem(nameof(animatorsToCheck), $"link {i}: {who} has no state machine"); continue; }
            if (link.validAnimation == null || link.validAnimation.Length == 0) { problem(nameof(animatorsToCheck), $"link {i}: no valid state for {who}"); continue; }
            foreach (var name in link.validAnimation)
            {
                int hash = Animator.StringToHash(name ?? "");
                if (controller.Layers[0].IndexOfState(hash) < 0)
                    problem(nameof(animatorsToCheck), $"link {i}: {who} has no state \"{name}\"");
                else if (!link.linker.myAnimator.Exists(e => e != null && e.shortNameHash == hash))
                    problem(nameof(animatorsToCheck), $"link {i}: state \"{name}\" of {who} has no entry in its table, so it can never satisfy the check");
            }
        }
    }
}
