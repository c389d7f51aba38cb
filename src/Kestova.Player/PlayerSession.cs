using System.Globalization;
using Kestova.Boot;
using Kestova.Platform.Hosting;
using Kestova.Platform.Sdk;

namespace Kestova.Player;

/// <summary>Runs the game in real time and carries out the player's commands.</summary>
public sealed class PlayerSession : IDisposable
{
    private readonly RealTimeHost _host;
    private readonly TextWriter _output;

    public PlayerSession(PlayerOptions options, TextWriter output)
    {
        _output = output;
        _host = new RealTimeHost(new RealTimeHostOptions
        {
            DataDirectory = options.DataDirectory,
            Seed = options.Seed,
            Boot = runtime =>
            {
                SdkServices.Of(runtime).InstallScripted();
                BootScene.Build(runtime);
            },
        });

        // The device's side of the player: addresses are printed, never launched, and the app's Java class
        // answers vibration by printing it.
        Kestova.Platform.Engine.Device.AppServices.UrlHandler = url => _output.WriteLine($"open url: {url}");
        Kestova.Platform.Android.JavaBridge.Current.Register(Kestova.Utils.NativeUtil.JavaClassName, Kestova.Utils.NativeUtil.VibrateMethod, args =>
        {
            var pattern = args.Length > 0 && args[0] is long[] p ? p : Array.Empty<long>();
            _output.WriteLine($"vibrate: pattern {string.Join(",", pattern)}");
            return null;
        });
    }

    public bool HasQuit => _host.Runtime.HasQuit;

    /// <summary>Lets the game run one frame while waiting for the next command.</summary>
    public void Idle() => _host.RunFrame();

    public void Execute(PlayerCommand command)
    {
        switch (command.Name)
        {
            case "wait":
                _host.RunFor(TimeSpan.FromSeconds(Seconds(command)));
                break;
            case "away":
                _host.Away(TimeSpan.FromSeconds(Seconds(command)));
                _host.RunFrame();
                break;
            case "screen":
                break;
            case "quit":
                _host.Quit();
                _output.WriteLine("quit: settings written, bye.");
                return;
            default:
                throw new PlayerCommandException($"unknown command '{command.Name}'");
        }

        _output.Write(ScreenPrinter.Render(_host.Runtime));
    }

    public void Dispose()
    {
        if (!_host.Runtime.HasQuit) _host.Quit();
        _host.Dispose();
    }

    private static double Seconds(PlayerCommand command)
    {
        if (!double.TryParse(command.Argument, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || double.IsInfinity(seconds))
        {
            throw new PlayerCommandException($"'{command.Name}' needs a number of seconds, not '{command.Argument}'");
        }

        return seconds;
    }
}
