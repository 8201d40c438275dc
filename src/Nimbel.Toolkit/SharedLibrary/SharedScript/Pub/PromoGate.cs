using StudioLurvo.Tools;

namespace StudioLurvo.Ads;

/// <summary>The grown-ups' check that stands in front of every way out of the app.</summary>
public interface IPromoGate
{
    /// <summary>Asks the simple check; <paramref name="onAnswer"/> gets true when a grown-up passed it.</summary>
    void Check(Action<bool> onAnswer);
}

/// <summary>
/// Where the promotion corner finds the grown-ups' gate and whether the corner is switched on. The gate is
/// the app's own (<see cref="ParentalCheckManager"/>) unless a caller sets another; set to none, a link
/// opens nothing.
/// </summary>
public static class PromoGate
{
    /// <summary>The app's birth-year gate.</summary>
    public static readonly IPromoGate Parental = new ParentalGate();

    public static IPromoGate? Current { get; set; } = Parental;

    /// <summary>Whether the grown-ups let the corner show; on unless switched off.</summary>
    public static Func<bool> CornerSwitchedOn { get; set; } = static () => true;

    internal static void ResetStatics()
    {
        Current = Parental;
        CornerSwitchedOn = static () => true;
    }

    private sealed class ParentalGate : IPromoGate
    {
        // A busy gate drops the request and never answers, as the gate's own callers expect.
        public void Check(Action<bool> onAnswer) => ParentalCheckManager.Ask(pass => onAnswer(pass), "Promotion");
    }
}
