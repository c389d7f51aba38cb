namespace Kestova.Platform.Tests.Support;

/// <summary>
/// The test assembly doubles as a small program that tests start as a child process, to kill it at a moment of
/// their choosing. Test runners never call this entry point.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args) => args switch
    {
        [StoreWriter.Command, var dataDir] => StoreWriter.Run(dataDir),
        [RecoveryRun.Command, var dataDir, var step] => RecoveryRun.Run(dataDir, int.Parse(step, System.Globalization.CultureInfo.InvariantCulture)),
        [CutWhileRead.Command, var dataDir, var cutTo] => CutWhileRead.Run(dataDir, long.Parse(cutTo, System.Globalization.CultureInfo.InvariantCulture)),
        _ => 2,
    };

    /// <summary>Starts this assembly as a child process with the arguments given, its standard output read by the caller.</summary>
    public static System.Diagnostics.Process Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <summary>The same, with these variables added to its environment.</summary>
    public static System.Diagnostics.Process Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A child that is killed cannot remove the runtime's diagnostic pipes from the temporary folder: it makes none.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return System.Diagnostics.Process.Start(start)!;
    }
}
