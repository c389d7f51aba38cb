using Kestova.Guide;
using Kestova.Platform.Hosting;
using Kestova.UI;

namespace Kestova.Tests.Support;

/// <summary>The tutorial's overlay as a player meets it: where its hole is, and a tap in it.</summary>
public static class GuideOverlay
{
    /// <summary>The open overlay, or none.</summary>
    public static GuidePopup? Current => GameEntry.UI.GetUIForm(UIExtension.GuidePrefix + GuidePopup.PopupName, UIExtension.GuideGroup)?.Logic as GuidePopup;

    /// <summary>The hole shown over the anchor of that name, or none.</summary>
    public static MaskTarget? Hole(string anchor) =>
        Current is { IsClosing: false } overlay ? overlay.ShownHoles.FirstOrDefault(h => h.Info.SourceTransform?.SceneObject.Name == anchor).Hole : null;

    /// <summary>Runs until an overlay without a hole waits for a tap anywhere, then taps it.</summary>
    public static void TapBackdrop(SteppedHost host, double wallSeconds = 10)
    {
        Assert.True(host.RunUntilByWallClock(() => Current is { IsClosing: false, BackdropGoesOn: true } overlay && !overlay.ShownHoles.Any(), TimeSpan.FromSeconds(wallSeconds)), "no overlay without a hole showed");
        Kestova.Platform.Engine.Input.PointerSystem.Current.Tap(new Kestova.Platform.Engine.Maths.Vector2(540f, 1800f));
        host.Step();
    }

    /// <summary>Runs until the overlay shows its hole over the anchor, then taps the hole's centre; fails the test when no hole shows in time.</summary>
    public static void TapHole(SteppedHost host, string anchor, double wallSeconds = 10)
    {
        Assert.True(host.RunUntilByWallClock(() => Hole(anchor) != null, TimeSpan.FromSeconds(wallSeconds)), $"no hole over {anchor} showed");
        host.TapOn(Hole(anchor)!.TapArea!.SceneObject);
    }
}
