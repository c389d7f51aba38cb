using Kestova.Platform.Framework.Components;
using Kestova.Platform.Framework.Events;
using Kestova.Platform.Framework.UI;

namespace Kestova.UI;

/// <summary>
/// The transparent screens that block input while open, newest on top. A screen asked to close before it has
/// finished loading is cancelled, so that it never arrives to block input for good.
/// </summary>
public sealed class CommonComponent : FrameworkComponent
{
    private readonly Stack<FormLogic> _transparentScreens = new();

    // Screens asked for and not yet open, by serial id, oldest first.
    private readonly List<int> _pendingScreens = new();

    /// <summary>True while at least one transparent screen is open.</summary>
    public bool IsMaskBlock => _transparentScreens.Count > 0;

    public int OpenScreenCount => _transparentScreens.Count;

    public int PendingScreenCount => _pendingScreens.Count;

    public void SetTransparentScreen(bool isActive)
    {
        if (isActive)
        {
            var serialId = GameEntry.UI.OpenUI(TransparentScreen.AssetName, UIExtension.MaskGroup, true, false, this);
            if (serialId.HasValue) _pendingScreens.Add(serialId.Value);
            return;
        }

        if (_transparentScreens.Count > 0)
        {
            GameEntry.UI.CloseUIForm(_transparentScreens.Pop());
            return;
        }

        if (_pendingScreens.Count == 0) return;
        var newest = _pendingScreens[^1];
        _pendingScreens.RemoveAt(_pendingScreens.Count - 1);
        GameEntry.UI.CloseForm(newest);
    }

    // The bus is looked up directly: the entry object may fill its slots after this component has started.
    protected override void OnStart() => ComponentRegistry.Get<EventBus>()?.Subscribe(FormOpenedEventArgs.EventId, OnOpenUIFormSuccess);

    private void OnOpenUIFormSuccess(object? sender, BusEventArgs e)
    {
        if (e is not FormOpenedEventArgs opened || !ReferenceEquals(opened.UserData, this) || opened.Form == null) return;
        // A screen whose close came before this notice is closed already and stays out of the stack.
        if (!_pendingScreens.Remove(opened.Form.SerialId) || !opened.Form.IsOpen) return;
        _transparentScreens.Push(opened.Form.Logic);
    }
}
