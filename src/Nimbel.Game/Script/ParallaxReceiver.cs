using System.Numerics;
using Nimbel.Engine;
using StudioLurvo.Tools;

namespace StudioLurvo.LurvoNimbel;

/// <summary>A far layer that follows the pan a hand-driven camera gives, by a fraction: the farther, the less it moves.</summary>
public sealed class ParallaxReceiver : Behaviour, InputReceiver
{
    public GUIDSelect target = new();
    public float follow = 0.6f;

    private Vector3 _home;

    public GUIDSelect Target => target;

    protected override void OnCreate() => AppShellTrace.Ensure();

    protected override void OnStart()
    {
        _home = Transform.Position;
        this.Initialize();
    }

    protected override void OnDestroyed() => this.Remove();

    public void InputAxis(Vector3 input) => Transform.Position = _home + new Vector3(input.X * follow, input.Y * follow, 0f);
}
