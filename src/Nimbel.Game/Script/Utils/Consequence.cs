/*
 * Carries out one effect chosen by _type: Resolve picks the branch, the three animator branches
 * first ask HasAnimator, and the two object branches share SetActive, so a missing target skips
 * the effect instead of stopping the caller.
 */
using Nimbel.Engine;

namespace StudioLurvo.Utils;

/// <summary>One effect described in data: a trigger, a state or a boolean on a state machine, or objects shown or hidden.</summary>
public sealed class Consequence
{
    public enum Etype
    {
        AnimatorTrigger = 0,
        AnimatorToPlay = 1,
        AnimatorBoolean = 2,
        GameobjectToEnable = 3,
        GameobjectToDisable = 4,
    }

    public Etype _type;
    public GameObject?[] _gameObjects = [];
    public string _name = "";
    public Animator? _animator;
    public bool _boolValue;

    public void Resolve()
    {
        // A value outside the five cases matches no branch, so nothing happens and nothing is
        // logged.
        switch (_type)
        {
            case Etype.AnimatorTrigger: ResolveAnimationTrigger(); break;
            case Etype.AnimatorToPlay: ResolveAnimationToPlay(); break;
            case Etype.AnimatorBoolean: ResolveAnimationBoolean(); break;
            case Etype.GameobjectToEnable: ResolveGameObjectsEnable(); break;
            case Etype.GameobjectToDisable: ResolveGameObjectsDisable(); break;
        }
    }

    private bool HasAnimator()
    {
        if (_animator.Exists()) return true;
        Log.Warning($"Consequence {_type} '{_name}': no state machine; skipped");
        return false;
    }

    private void ResolveAnimationTrigger()
    {
        if (HasAnimator()) _animator!.SetTrigger(_name);
    }

    private void ResolveAnimationToPlay()
    {
        // Layer 0 at time 0, so the state starts from its beginning.
        if (HasAnimator()) _animator!.Play(_name, 0, 0f);
    }

    private void ResolveAnimationBoolean()
    {
        if (HasAnimator()) _animator!.SetBool(_name, _boolValue);
    }

    private void ResolveGameObjectsEnable() => SetActive(true);

    private void ResolveGameObjectsDisable() => SetActive(false);

    private void SetActive(bool active)
    {
        if (_gameObjects == null) return;
        // Missing entries are passed over one by one, so the others are still switched; an empty
        // array does nothing.
        foreach (var go in _gameObjects) if (go.Exists()) go.SetActive(active);
    }
}
