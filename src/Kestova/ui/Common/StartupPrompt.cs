using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.Runtime;
using Kestova.Platform.Localisation;

namespace Kestova.UI.Common;

/// <summary>
/// What the start-up shows when a step could not be done: a message and, when trying again can help, a retry
/// button (and sometimes a second choice). It is a plain object over the loading page, so it works before and
/// without the form framework; one shows at a time, and a button closes it before its action runs.
/// </summary>
public sealed class StartupPrompt : SceneBehaviour
{
    private Action? _onRetry;
    private Action? _onAlternative;

    /// <summary>The prompt on show in the running game, or none.</summary>
    public static StartupPrompt? Current
    {
        get => Slot.Prompt is { IsAlive: true } prompt ? prompt : null;
        private set => Slot.Prompt = value;
    }

    private static PromptSlot Slot => EngineRuntime.Current.GetService<PromptSlot>();

    public string Message { get; private set; } = string.Empty;

    public bool CanRetry => _onRetry != null;

    /// <summary>Shows the message of a localisation key (formatted with <paramref name="args"/>), replacing any prompt on show.</summary>
    public static StartupPrompt Show(string messageKey, Action? onRetry, object?[]? args = null, string? alternativeKey = null, Action? onAlternative = null)
    {
        Close();
        var root = StartupOverlay.Build("StartupPrompt", out _, out var message);
        var prompt = root.AddComponent<StartupPrompt>();
        prompt.Message = args == null ? Localization.GetString(messageKey) : Localization.GetString(messageKey, args);
        message.Text = prompt.Message;
        prompt._onRetry = onRetry;
        prompt._onAlternative = alternativeKey == null ? null : onAlternative;
        var count = (onRetry != null ? 1 : 0) + (prompt._onAlternative != null ? 1 : 0);
        var index = 0;
        if (onRetry != null) StartupOverlay.AddButton(root, "BtnRetry", Localization.GetString("UI/Startup/Retry"), index++, count).OnClick.AddListener(prompt.Retry);
        if (prompt._onAlternative != null) StartupOverlay.AddButton(root, "BtnAlternative", Localization.GetString(alternativeKey!), index, count).OnClick.AddListener(prompt.Alternative);
        Current = prompt;
        return prompt;
    }

    /// <summary>Closes the prompt on show, if any.</summary>
    public static void Close()
    {
        var current = Current;
        Current = null;
        if (current != null) SceneObject.Destroy(current.SceneObject);
    }

    public void Retry() => Choose(_onRetry);

    public void Alternative() => Choose(_onAlternative);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    private sealed class PromptSlot
    {
        public StartupPrompt? Prompt;
    }

    private void Choose(Action? action)
    {
        if (action == null) return;
        Close();
        action();
    }
}
