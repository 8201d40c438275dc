namespace Nimbel.Testing;

/// <summary>
/// One window at a time on the test screen, across test projects: `dotnet test` runs the projects side
/// by side on one virtual screen, and a second window takes the focus (and the keys and clicks that
/// xdotool sends) from the first.
/// </summary>
public sealed class ScreenLock : IDisposable
{
    private readonly FileStream _file;

    private ScreenLock(FileStream file) => _file = file;

    /// <summary>Waits (up to two minutes) until no other test process holds the screen.</summary>
    public static ScreenLock Take()
    {
        var path = Path.Combine(Path.GetTempPath(), "nimbel-test-screen.lock");
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new ScreenLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (attempt < 2400)
            {
                Thread.Sleep(50);
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
