using System.Text.RegularExpressions;
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>
/// The one way out of the app: an address is handed to the system's opener only while a grown-up has
/// passed the gate (inside the gate's answer, or while a panel opened by such an answer is up).
/// Anything else opens nothing and is logged as an error, so no path can leave the app by mistake.
/// </summary>
public static partial class OutgoingLinks
{
    /// <summary>Linux limits one program argument to 128 KiB; mail programs choke long before. Addresses stay below this.</summary>
    public const int MAX_ADDRESS_LENGTH = 32_000;

    private static int _grownUp;

    public static bool GrownUpPresent => _grownUp > 0;

    internal static void ResetStatics() => _grownUp = 0;

    /// <summary>Marks a grown-up as present until the returned scope is disposed.</summary>
    public static GrownUpScope EnterGrownUp()
    {
        _grownUp++;
        return new GrownUpScope();
    }

    public sealed class GrownUpScope : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _grownUp = Math.Max(0, _grownUp - 1);
        }
    }

    /// <summary>Opens <paramref name="url"/> if a grown-up passed the gate; false (and an error) otherwise.</summary>
    public static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!GrownUpPresent)
        {
            Log.Error($"Nothing opens without the grown-ups' gate: {url}");
            return false;
        }
        GameEngine.Current.App.OpenUrl(url);
        return true;
    }

    [GeneratedRegex(@"^[A-Za-z0-9.!$'*+/=^_`{|}~-]+@[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]*[A-Za-z0-9])?)+$")]
    private static partial Regex MailAddress();

    /// <summary>
    /// A plain mail address: no "?", "&amp;", "%", "#", spaces or line breaks, which would let it add
    /// headers or a body of its own to the mail.
    /// </summary>
    public static bool IsMailAddress(string? email) => !string.IsNullOrEmpty(email) && email.Length <= 254 && MailAddress().IsMatch(email);

    /// <summary>Form escaping of one URL component, with spaces as "%20" so mail programs show them.</summary>
    public static string Escape(string text) => Uri.EscapeDataString(text).Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// "mailto:" address, escaped subject and body; the body is shortened so the whole address stays
    /// below <see cref="MAX_ADDRESS_LENGTH"/>. None when the address is not a plain mail address.
    /// </summary>
    public static string? Mailto(string email, string subject, string body)
    {
        if (!IsMailAddress(email)) return null;
        var head = "mailto:" + email + "?subject=" + Escape(subject) + "&body=";
        int room = MAX_ADDRESS_LENGTH - head.Length;
        if (room <= 0) return null;
        var escaped = Escape(body);
        if (escaped.Length > room)
        {
            // Each character escapes to at most 12 (a surrogate pair as UTF-8), so this many always fit; grow from there.
            int lo = room / 12, hi = body.Length;
            while (lo < hi)
            {
                int mid = (lo + hi + 1) / 2;
                if (Escape(Cut(body, mid)).Length <= room) lo = mid; else hi = mid - 1;
            }
            escaped = Escape(Cut(body, lo));
        }
        return head + escaped;
    }

    // Never splits a surrogate pair, which would not escape.
    private static string Cut(string s, int n) => n > 0 && n < s.Length && char.IsHighSurrogate(s[n - 1]) ? s[..(n - 1)] : s[..n];
}
