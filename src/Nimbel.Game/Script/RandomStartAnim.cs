using Nimbel.Engine;

namespace StudioLurvo.Tool;

/// <summary>Starts the object's animation at a random time, so copies of one object do not move in step.</summary>
public sealed class RandomStartAnim : Behaviour
{
    public bool PlayOnWake = true;

    protected override void OnEnable()
    {
        if (PlayOnWake) PlayCurrentAnimationAtRandomTime();
    }

    public void PlayCurrentAnimationAtRandomTime()
    {
        if (TryGetComponent<Animator>(out var animator))
        {
            if (!animator.HasController) return;
            var state = animator.GetCurrentStateInfo(0);
            animator.Play(state.FullPathHash, 0, Rng.Range(0.1f, 1f));
            return;
        }
        if (TryGetComponent<SimpleAnimation>(out var simple) && simple.DefaultState is { } s)
            s.Time = Rng.Range(0f, s.Length);
    }
}
