namespace StudioLurvo.Ads;

/// <summary>The grown-ups' check that stands in front of every way out of the app.</summary>
public interface IPromoGate
{
    /// <summary>Asks the simple check; <paramref name="onAnswer"/> gets true when a grown-up passed it.</summary>
    void Check(Action<bool> onAnswer);
}

/// <summary>
/// Where the promotion corner finds the grown-ups' gate and whether the corner is switched on. The app
/// shell sets both; with no gate set, a link opens nothing.
/// </summary>
public static class PromoGate
{
    public static IPromoGate? Current { get; set; }

    /// <summary>Whether the grown-ups let the corner show; on unless switched off.</summary>
    public static Func<bool> CornerSwitchedOn { get; set; } = static () => true;

    internal static void ResetStatics()
    {
        Current = null;
        CornerSwitchedOn = static () => true;
    }
}
