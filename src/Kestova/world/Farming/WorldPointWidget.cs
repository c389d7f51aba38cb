using Kestova.Event;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Events;
using GameType = Game.GameType;

namespace Kestova.UI;

/// <summary>
/// A widget that floats over a point of the home scene: each frame its container goes to where the main camera
/// shows the point, and it closes when a mini-game takes the screen.
/// </summary>
public abstract class WorldPointWidget : BaseWidget
{
    /// <summary>Editor value: the rectangle moved over the point.</summary>
    public UIRect? containerRtf;

    private WidgetVo? _vo;

    /// <summary>Whether the close for a mini-game fades out.</summary>
    protected abstract bool FadesOutForMiniGame { get; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GameEntry.Event.Subscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameSceneEvent);
        _vo = userData as WidgetVo;
        Follow();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        Follow();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        if (GameEntry.Event.Check(ChangeGameSceneEventArgs.EventId, OnChangeGameSceneEvent)) GameEntry.Event.Unsubscribe(ChangeGameSceneEventArgs.EventId, OnChangeGameSceneEvent);
    }

    private void Follow()
    {
        if (_vo != null && containerRtf != null) SetPosition(containerRtf, _vo.Position);
    }

    private void OnChangeGameSceneEvent(object? sender, BusEventArgs e)
    {
        if (((ChangeGameSceneEventArgs)e).GameType == GameType.None) return;
        _vo = null;
        Close(!FadesOutForMiniGame);
    }
}
