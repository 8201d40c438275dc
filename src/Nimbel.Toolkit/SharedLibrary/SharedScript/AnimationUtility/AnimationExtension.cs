using Nimbel.Engine;

namespace StudioLurvo.Tools;

public static class AnimationExtension
{
    /// <summary>
    /// Plays a parameter on an object's state machine: "disable" deactivates the object, "enable"
    /// activates it (and its state machine); any other name is set by its type, the object first
    /// activated when <paramref name="forceEnabled"/>.
    /// </summary>
    public static void Play(GameObject? obj, Animator? stateMachine, string name, bool forceEnabled, AnimatorParameterType type, float value)
    {
        if (!obj.Exists()) return;
        if (string.Equals(name, "disable", StringComparison.OrdinalIgnoreCase))
        {
            obj.SetActive(false);
            return;
        }
        if (string.Equals(name, "enable", StringComparison.OrdinalIgnoreCase))
        {
            obj.SetActive(true);
            if (stateMachine.Exists()) stateMachine.Enabled = true;
            return;
        }
        if (forceEnabled) obj.SetActive(true);
        if (!stateMachine.Exists() || !obj.ActiveInHierarchy) return;
        stateMachine.Enabled = true;
        switch (type)
        {
            case AnimatorParameterType.Float: stateMachine.SetFloat(name, value); break;
            case AnimatorParameterType.Int: stateMachine.SetInteger(name, MathX.RoundToInt(value)); break;
            case AnimatorParameterType.Bool: stateMachine.SetBool(name, value != 0f); break;
            default: stateMachine.SetTrigger(name); break;
        }
    }
}
