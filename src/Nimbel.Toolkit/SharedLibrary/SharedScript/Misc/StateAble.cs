using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// A behaviour that the toolkit's game-state switch turns on and off: entering a state it belongs to
/// calls <see cref="OnStateEnable"/>, leaving it <see cref="OnStateDisable"/>.
/// </summary>
public abstract class StateAble : Behaviour
{
    public virtual void OnStateEnable(string to) => Enabled = true;

    public virtual void OnStateDisable(string to) => Enabled = false;
}
