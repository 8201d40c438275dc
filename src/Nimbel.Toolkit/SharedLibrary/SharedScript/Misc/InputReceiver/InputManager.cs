using System.Numerics;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Publishes a value each frame to the receivers registered for its type.</summary>
public interface InputGiver
{
    GUIDSelect GiverType { get; }
    List<InputReceiver> Receivers { get; }
    void Register(InputReceiver receiver);
    void Unregister(InputReceiver receiver);
    void UpdateReceivers(Vector3 input);
}

/// <summary>Takes the values of the giver of the type it names.</summary>
public interface InputReceiver
{
    GUIDSelect Target { get; }
    void InputAxis(Vector3 input);
}

/// <summary>Pairs givers and receivers by type name; a receiver that comes before its giver waits for it.</summary>
public sealed class InputManager : Singleton<InputManager>
{
    public readonly Dictionary<string, InputGiver> givers = new(StringComparer.Ordinal);
    public Action<string>? onNewRegister;
    // One waiting handler per receiver, so a receiver that asks every frame does not pile them up.
    private readonly Dictionary<InputReceiver, Action<string>> _waiting = new(ReferenceEqualityComparer.Instance);

    internal int WaitingCount => _waiting.Count;

    public void Register(InputGiver giver)
    {
        var key = giver.GiverType?.Name ?? "";
        if (givers.TryGetValue(key, out var old))
        {
            if (!IsGone(old)) return;
            givers.Remove(key);
        }
        givers[key] = giver;
        onNewRegister?.Invoke(key);
    }

    public void Unregister(InputGiver giver)
    {
        var key = giver.GiverType?.Name ?? "";
        givers.Remove(key);
    }

    public void Register(InputReceiver receiver)
    {
        var key = receiver.Target?.Name ?? "";
        if (givers.TryGetValue(key, out var giver))
        {
            if (IsGone(giver)) givers.Remove(key);
            else giver.Register(receiver);
            return;
        }
        if (_waiting.ContainsKey(receiver)) return;
        void Waiting(string name)
        {
            if (name != key) return;
            Withdraw(receiver);
            if (!IsGone(receiver)) Register(receiver);
        }
        _waiting[receiver] = Waiting;
        onNewRegister += Waiting;
    }

    public void Unregister(InputReceiver receiver)
    {
        Withdraw(receiver);
        var key = receiver.Target?.Name ?? "";
        if (!givers.TryGetValue(key, out var giver)) return;
        if (IsGone(giver)) givers.Remove(key);
        else giver.Unregister(receiver);
    }

    private void Withdraw(InputReceiver receiver)
    {
        if (!_waiting.Remove(receiver, out var handler)) return;
        onNewRegister -= handler;
    }

    internal static bool IsGone(object o) => o is EngineObject e && e.IsDestroyed;
}

public static class InputExtensions
{
    public static void Initialize(this InputGiver me) => InputManager.Instance.Register(me);
    public static void Remove(this InputGiver me) => InputManager.Instance.Unregister(me);
    public static void Initialize(this InputReceiver me) => InputManager.Instance.Register(me);
    public static void Remove(this InputReceiver me) => InputManager.Instance.Unregister(me);
}
