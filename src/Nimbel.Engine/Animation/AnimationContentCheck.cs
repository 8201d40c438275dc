/*
 * Walks an object tree, pairs each animation clip with the object whose player would run it, and
 * reports what that object cannot satisfy. Check finds the players and hands their clips to
 * CheckClip, which puts place and clip label on the messages from CheckTrack and HasOperation. No
 * state outlives a call, and a problem goes to the callback without ending the walk, so one run
 * can report several.
 */
using System.Reflection;

namespace Nimbel.Engine;

/// <summary>
/// What a content check can only see once clips meet the objects that play them: tracks on children
/// that are missing or cannot show the property, and events that name no operation on the player's object.
/// </summary>
internal static class AnimationContentCheck
{
    public static void Check(GameObject root, string file, Action<ContentProblem> report)
    {
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            var controller = animator.controller;
            if (controller == null) continue;
            // One set per animator: a clip shared by several states or layers is checked once
            // here, but again under another animator, whose children may differ.
            var seen = new HashSet<AnimationClip>();
            foreach (var layer in controller.Layers)
                foreach (var state in layer.States)
                    if (state.Clip != null && seen.Add(state.Clip)) CheckClip(animator.GameObject, state.Clip, "controller", file, report);
        }
        foreach (var player in root.GetComponentsInChildren<SimpleAnimation>(includeInactive: true))
        {
            var seen = new HashSet<AnimationClip>();
            // Goes before the list, so a clip that is also in clips is reported under "clip" only.
            if (player.clip != null && seen.Add(player.clip)) CheckClip(player.GameObject, player.clip, "clip", file, report);
            foreach (var clip in player.clips)
                if (clip != null && seen.Add(clip)) CheckClip(player.GameObject, clip, "clips", file, report);
        }
    }

    private static void CheckClip(GameObject owner, AnimationClip clip, string field, string file, Action<ContentProblem> report)
    {
        string place = owner.HierarchyPath();
        string label = clip.Path.Length > 0 ? clip.Path : clip.Name;
        void Problem(string message) => report(new ContentProblem(file, place, field, $"clip {label}: {message}"));

        foreach (var t in clip.FloatTracks) CheckTrack(owner, t.Path, t.Property, Problem);
        foreach (var t in clip.DiscreteTracks) CheckTrack(owner, t.Path, t.Property, Problem);
        foreach (var e in clip.Events)
            if (!HasOperation(owner, e.Function)) Problem($"its event names {e.Function}, which no component of {owner.Name} has");
    }

    private static void CheckTrack(GameObject owner, string path, AnimatedProperty property, Action<string> problem)
    {
        // Paths are relative to the player's object; an empty one means that object itself.
        var target = path.Length == 0 ? owner.Transform : owner.Transform.Find(path);
        if (target == null) { problem($"no child '{path}' for its {property.ToString().ToLowerInvariant()} track"); return; }
        if (property == AnimatedProperty.Color && target.GameObject.GetComponent<IColorTarget>() == null)
            problem($"'{target.GameObject.Name}' has nothing coloured for its colour track");
        if (property == AnimatedProperty.Sprite && target.GameObject.GetComponent<ISpriteTarget>() == null)
            problem($"'{target.GameObject.Name}' shows no picture for its sprite track");
    }

    /// <summary>
    /// Matches by exact name among public instance methods, inherited ones included, without
    /// comparing parameter types: Open() and Open(int) both count, Open(int, int) does not.
    /// </summary>
    private static bool HasOperation(GameObject owner, string name)
    {
        foreach (var c in owner.Components)
            foreach (var m in c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
                if (m.Name == name && m.GetParameters().Length <= 1) return true;
        return false;
    }
}
