/*
 * Hands the arguments to Cli.Run, whose result becomes the exit code.
 */
namespace Nimbel.Desktop;

internal static class Program
{
    private static int Main(string[] args) => Cli.Run(args);
}
