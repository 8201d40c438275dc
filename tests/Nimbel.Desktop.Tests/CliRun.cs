using Nimbel.Desktop;

namespace Nimbel.Desktop.Tests;

internal static class CliRun
{
    /// <summary>Runs the command line as the desktop does; its exit code and what it wrote.</summary>
    public static (int code, string output, string errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = Cli.Run(args, output, errors);
        return (code, output.ToString(), errors.ToString());
    }
}
