using System.Globalization;
using System.Text;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Debugging;
using Kestova.Platform.Framework.Procedures;
using Kestova.Platform.Framework.UI;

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
            $"== frame {clock.FrameCount}, game time {clock.TimeAsDouble:0.00} s, device time {local:yyyy-MM-dd HH:mm:ss zzz}");
        var procedure = ComponentRegistry.Get<ProcedureHost>()?.CurrentProcedure;
        sb.AppendLine("procedure: " + (procedure?.GetType().Name ?? "(none)"));
        AppendStill(sb, runtime, markCovers: true);
        WorldScreen.AppendHome(sb);
        if (ComponentRegistry.Get<DebugWindow>() is { ActiveWindow: true }) sb.AppendLine("debugger window: on");
        return sb.ToString();
    }

    /// <summary>
    /// The part of the print that comes to rest once a command has taken effect: the scenes, the forms, the pages
    /// and the boards, without the clocks and the pet at home, which move on by themselves. It leaves out which
    /// controls are covered, which follows from the forms' places and would cost a hit test of every control in
    /// every frame that the settle compares.
    /// </summary>
    public static string RenderStill(EngineRuntime runtime)
    {
        var sb = new StringBuilder();
        AppendStill(sb, runtime, markCovers: false);
        return sb.ToString();
    }

    private static void AppendStill(StringBuilder sb, EngineRuntime runtime, bool markCovers)
    {
        sb.AppendLine("scenes: " + string.Join(", ", runtime.Scenes.Select(s => s.Name)));
        if (AdScreen.Covering(runtime) is { } ad) sb.AppendLine("ad: " + ad);
        AppendForms(sb, markCovers);
        WorldScreen.AppendPages(sb, runtime, markCovers);
    }

    /// <summary>The open forms by group (top-most first) and place in the group, with their visible texts and controls.</summary>
    private static void AppendForms(StringBuilder sb, bool markCovers)
    {
        var ui = ComponentRegistry.Get<FormManager>();
        if (ui == null) return;
        var any = false;
        foreach (var group in ui.Groups.OrderByDescending(g => g.Depth))
        {
            if (group.FormCount == 0) continue;
            if (!any) sb.AppendLine("forms:");
            any = true;
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {group.Name} (depth {group.Depth}):");
            foreach (var form in group.Forms.Reverse())
            {
                var alpha = form.SceneObject.GetComponent<AlphaGroup>()?.Alpha ?? 1f;
                var blocks = ScreenElements.Of(form).Count == 0 && form.SceneObject.GetComponent<UIGraphic>() is { RaycastTarget: true } ? ", blocks input" : "";
                sb.AppendLine(CultureInfo.InvariantCulture, $"    {form.DepthInGroup}. {ScreenElements.ShortName(form)} #{form.SerialId} (alpha {alpha:0.00}{blocks})");
                foreach (var e in ScreenElements.Of(form)) sb.AppendLine("       " + ScreenElements.Line(e, markCovers));

                GuideScreen.Append(sb, form);
                SuitcaseScreen.Append(sb, form);
                PhotoScreen.Append(sb, form);
            }
        }

        if (!any) sb.AppendLine("forms: (none)");
    }
}
