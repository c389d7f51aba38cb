using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Procedures;

namespace Kestova.Player;

/// <summary>Shows the state of the game as text.</summary>
public static class ScreenPrinter
{
    public static string Render(EngineRuntime runtime)
    {
        var sb = new StringBuilder();
        var clock = runtime.Clock;
        var device = runtime.DeviceClock;
        var local = TimeZoneInfo.ConvertTime(device.UtcNow, device.TimeZone);
        sb.AppendLine(CultureInfo.InvariantCulture,
            $"== frame {clock.FrameCount}, game time {clock.Time:0.00} s, device time {local:yyyy-MM-dd HH:mm:ss zzz}");
        var procedure = ComponentRegistry.Get<ProcedureHost>()?.CurrentProcedure;
        sb.AppendLine("procedure: " + (procedure?.GetType().Name ?? "(none)"));
        sb.AppendLine("scenes: " + string.Join(", ", runtime.Scenes.Select(s => s.Name)));
        return sb.ToString();
    }
}
