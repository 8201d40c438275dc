/*
 * Compares the hand-filled tables of a reactive object with the first layer of its state machine
 * and reports each mismatch through the context, changing nothing. CheckContent first tests flags
 * and reactions, then walks the table towards the state machine, and last walks the state machine
 * back towards the table. The last walk relies on the set of conditions gathered by the second, so
 * their order matters. HasTransition and KindOf tie the two sides together by matching parameter
 * names with weather kinds.
 */
using System.Globalization;
using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>The content check of a reactive object's tables against its state machine.</summary>
public sealed partial class AnimatorLinker : IContentCheck
{
    /// <summary>
    /// Indexed by ELookingFor, so its order must follow the enum and ANIMATOR_NAMES. The types
    /// match the setters used in play: SetFloat for time and wind, SetInteger for water and snow,
    /// SetTrigger for strike and fire.
    /// </summary>
    private static readonly AnimatorParameterType[] s_parameterTypes =
    [
        AnimatorParameterType.Float, AnimatorParameterType.Int, AnimatorParameterType.Int,
        AnimatorParameterType.Float, AnimatorParameterType.Trigger, AnimatorParameterType.Trigger,
    ];

    public void CheckContent(ContentCheckContext context)
    {
        Action<string, string> problem = context.Problem;
        var controller = animator.Exists() ? animator.controller : null;
        if (controller == null || controller.Layers.Count == 0)
        {
            // Everything below reads the first layer, so the check ends here.
            problem(nameof(animator), "no state machine to react with");
            return;
        }
        // Only layer 0 matters, because the watch reads its current state from that layer alone.
        var layer = controller.Layers[0];
        string StateName(int hash)
        {
            if (hash == MyAnimatorState.ANY_STATE) return "any state";
            int i = layer.IndexOfState(hash);
            return i >= 0 ? layer.States[i].Name : "hash " + hash.ToString(CultureInfo.InvariantCulture);
        }

        // Flags against parameters.
        int inUse = 0;
        // With too few flags OnEnable switches the component off, so the object would not react at
        // all.
        if (parametersUseCases == null || parametersUseCases.Length < ANIMATOR_NAMES.Length)
        {
            problem(nameof(parametersUseCases), $"needs {ANIMATOR_NAMES.Length} flags, one per weather kind, has {parametersUseCases?.Length ?? 0}");
        }
        else
        {
            for (int k = 0; k < ANIMATOR_NAMES.Length; k++)
            {
                if (!parametersUseCases[k]) continue;
                inUse++;
                int p = controller.IndexOfParameter(Animator.StringToHash(ANIMATOR_NAMES[k]));
                if (p < 0) problem(nameof(parametersUseCases), $"flag {(ELookingFor)k} is on but the state machine has no parameter \"{ANIMATOR_NAMES[k]}\"");
                else if (controller.Parameters[p].Type != s_parameterTypes[k])
                    problem(nameof(parametersUseCases), $"parameter \"{ANIMATOR_NAMES[k]}\" is a {controller.Parameters[p].Type}, not a {s_parameterTypes[k]}");
            }
        }
        // PlayCovfefe finds a reaction by counting the flags that are on before the kind. With
        // time, snow and fire on, snow plays reaction 1 and fire reaction 2, so three are needed;
        // a missing one shifts or drops reactions.
        int reactions = covfefe?.Length ?? 0;
        if (parametersUseCases != null && parametersUseCases.Length >= ANIMATOR_NAMES.Length && reactions != inUse)
            problem(nameof(covfefe), $"{reactions} reactions for {inUse} weather kinds in use; there must be one per kind in use");

        // Table entries against states and transitions.
        var listed = new HashSet<(int from, int to, ELookingFor kind)>();
        bool waitsForDrops = false;
        int anyEntries = 0;
        for (int e = 0; e < (myAnimator?.Count ?? 0); e++)
        {
            var entry = myAnimator![e];
            if (entry == null) { problem(nameof(myAnimator), $"entry {e} is empty"); continue; }
            bool any = entry.shortNameHash == MyAnimatorState.ANY_STATE;
            // PlayCovfefe stops at the first any-state entry, so conditions in a second one would
            // not be found.
            if (any && ++anyEntries > 1) problem(nameof(myAnimator), "more than one any-state entry (-1)");
            int from = any ? -1 : layer.IndexOfState(entry.shortNameHash);
            if (!any && from < 0)
            {
                problem(nameof(myAnimator), $"entry {e}: unknown state hash {entry.shortNameHash}");
                continue;
            }
            var transitions = any ? layer.AnyStateTransitions : layer.States[from].Transitions;
            foreach (var c in entry.conditions ?? [])
            {
                string label = $"{StateName(entry.shortNameHash)} → {StateName(c.hashNameTo)} on {c.lookingFor}";
                // The kind comes from data and may lie outside the enum's range; stopping here
                // keeps it from indexing the flags below.
                if ((int)c.lookingFor < 0 || (int)c.lookingFor >= ANIMATOR_NAMES.Length) { problem(nameof(myAnimator), $"{label}: not a weather kind"); continue; }
                if (c.lookingFor is ELookingFor.water or ELookingFor.snow)
                {
                    waitsForDrops = true;
                    // PlayAudioTransition divides the count by this amount to set the pitch. The
                    // negated comparison also catches NaN, which a plain "<= 0" would let through.
                    if (!(c.data > 0f)) problem(nameof(myAnimator), $"{label}: the amount must be a positive count, is {c.data.ToString(CultureInfo.InvariantCulture)}");
                }
                if (parametersUseCases != null && (int)c.lookingFor < parametersUseCases.Length && !parametersUseCases[(int)c.lookingFor])
                    problem(nameof(myAnimator), $"{label}: the flag of {c.lookingFor} is off, so the transition is never fed");
                int to = layer.IndexOfState(c.hashNameTo);
                if (to < 0) { problem(nameof(myAnimator), $"{label}: unknown destination hash {c.hashNameTo}"); continue; }
                // A state can be left by its own transition or by one from any state, so either
                // satisfies the entry.
                if (!HasTransition(controller, transitions, to, c.lookingFor) && !HasTransition(controller, layer.AnyStateTransitions, to, c.lookingFor))
                    problem(nameof(myAnimator), $"{label}: the state machine has no such transition");
                listed.Add((from, to, c.lookingFor));
            }
        }
        // PlayReceive runs this reaction when awaited drops arrive, and without it only warns.
        if (waitsForDrops && onReceiveWater == null) problem(nameof(onReceiveWater), "rain or snow is waited for but there is no reaction to play when it arrives");

        // Weather transitions of the state machine that the table does not know would change the state
        // without a reaction. A change is looked up in the entry of the state left, or in the any-state
        // entry when that state has none.
        var withEntry = new HashSet<int>();
        foreach (var entry in myAnimator ?? [])
            if (entry != null && entry.shortNameHash != MyAnimatorState.ANY_STATE && layer.IndexOfState(entry.shortNameHash) is int i and >= 0) withEntry.Add(i);
        // Mirrors the lookup in PlayCovfefe: a state with its own entry never falls back to the
        // any-state one. If state 2 has an entry lacking the condition, it counts as uncovered
        // even when -1 lists it.
        bool Covered(int state, int to, int k) => listed.Contains((withEntry.Contains(state) ? state : -1, to, (ELookingFor)k));
        // Starts at -1 so that the any-state transitions go through the same loop as those of the
        // states.
        for (int s = -1; s < layer.States.Count; s++)
        {
            var transitions = s < 0 ? layer.AnyStateTransitions : layer.States[s].Transitions;
            foreach (var t in transitions)
            {
                foreach (var cond in t.Conditions)
                {
                    int k = KindOf(controller, cond.Parameter);
                    // Skips parameters that are no weather kind, and kinds whose flag is off,
                    // since this object does not feed those.
                    if (k < 0 || parametersUseCases == null || k >= parametersUseCases.Length || !parametersUseCases[k]) continue;
                    string to = layer.States[t.Destination].Name;
                    if (s >= 0)
                    {
                        if (!Covered(s, t.Destination, k))
                            problem(nameof(myAnimator), $"{layer.States[s].Name} → {to} waits for \"{ANIMATOR_NAMES[k]}\" but has no condition in the table");
                        continue;
                    }
                    // An any-state transition can leave from every state, so each possible source
                    // needs cover. The first one without it is reported and ends the search,
                    // giving one report per condition.
                    for (int from = 0; from < layer.States.Count; from++)
                    {
                        if (from == t.Destination && !t.CanTransitionToSelf) continue;
                        if (Covered(from, t.Destination, k)) continue;
                        problem(nameof(myAnimator), $"any state → {to} waits for \"{ANIMATOR_NAMES[k]}\" but the table has no condition for it from {layer.States[from].Name}");
                        break;
                    }
                }
            }
        }
    }

    private static bool HasTransition(AnimatorController controller, IReadOnlyList<AnimatorTransition> transitions, int to, ELookingFor kind)
    {
        foreach (var t in transitions)
        {
            if (t.Destination != to) continue;
            // One condition of the kind is enough; further conditions on the same transition are
            // not looked at.
            foreach (var cond in t.Conditions) if (KindOf(controller, cond.Parameter) == (int)kind) return true;
        }
        return false;
    }

    /// <summary>The weather kind a condition's parameter stands for, or -1.</summary>
    private static int KindOf(AnimatorController controller, int parameter)
    {
        if (parameter < 0 || parameter >= controller.Parameters.Count) return -1;
        // The position in ANIMATOR_NAMES is the enum value, so "lightning" gives 4, strike; a name
        // not listed gives -1.
        return Array.IndexOf(ANIMATOR_NAMES, controller.Parameters[parameter].Name);
    }
}
