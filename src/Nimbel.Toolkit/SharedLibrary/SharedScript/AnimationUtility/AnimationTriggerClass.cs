using System.Collections;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>An item with the name of one of its parameters (or "enable"/"disable").</summary>
public class DataEnum<T>
{
    public bool init;
    public T? item;
    public string trigger = "";
    public int index;

    public T? Item => item;
    public string Trigger => trigger;
    public int Index => index;
}

/// <summary>A parameter of a scene object's state machine, played with a value.</summary>
public class DataEnum_Animation : DataEnum<GameObject>
{
    public Animator? animator;
    public AnimatorParameterType type = AnimatorParameterType.Trigger;
    public bool forceEnabled = true;

    /// <summary>Once: takes the item's state machine and the exact name and type of the named parameter.</summary>
    protected void Setup()
    {
        if (init) return;
        init = true;
        if (item.Exists() && !animator.Exists()) animator = item.GetComponent<Animator>();
        if (!animator.Exists()) return;
        var p = animator.FindParameter(trigger, ignoreCase: true);
        if (p == null) return;
        trigger = p.Name;
        type = p.Type;
    }

    public virtual void Play() => Play(0f);

    /// <summary>The value a setter plays (the curtain's variant); set through <see cref="SetValue"/>.</summary>
    [RuntimeOnly] public float Value;

    public void SetValue(float value) => Value = value;

    public void Play(float value)
    {
        Setup();
        AnimationExtension.Play(item, animator, trigger, forceEnabled, type, value);
    }
}

public class DataEnum_Animation_Delayed : DataEnum_Animation
{
    public float delay;
}

public class DataEnum_Animation_RandomDelayed : DataEnum_Animation_Delayed
{
    public float maxDelay;
}

/// <summary>What the curtain and the interaction containers play: a parameter at once, after a delay, or after a random delay.</summary>
public sealed class AnimationTrigger : DataEnum_Animation_RandomDelayed
{
    public enum TypeTrigger { Trigger = 0, Delayed = 1, MinMax = 2 }

    public TypeTrigger typeClass;

    public override void Play()
    {
        switch (typeClass)
        {
            case TypeTrigger.Delayed: PlayWith(delay); break;
            case TypeTrigger.MinMax: PlayWith(MinMaxSlider.Draw(delay, maxDelay)); break;
            default: Play(0f); break;
        }
    }

    // For a trigger the amount is a wait; for any other parameter it is the value.
    private void PlayWith(float amount)
    {
        Setup();
        if (type == AnimatorParameterType.Trigger) CoroutineHolder.HoldCoroutine(PlayLater(amount));
        else Play(amount);
    }

    private IEnumerator PlayLater(float wait)
    {
        yield return new WaitSeconds(wait);
        Play(0f);
    }
}
