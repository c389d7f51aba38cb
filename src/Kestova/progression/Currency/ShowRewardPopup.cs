using Kestova.Audio;
using Kestova.Currency;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Text;
using Kestova.Platform.Localisation;

namespace Kestova.UI;

/// <summary>
/// Shows the gold a trip brought home. It moves no gold: its opener has added it already. Its receive button
/// asks every gold display to read the balance again and closes it; however it closes, the opener hears of it.
/// </summary>
public sealed class ShowRewardPopup : BasePopup
{
    public const string PopupName = "Reward/ShowRewardPopup";

    /// <summary>Editor value: the amount text.</summary>
    public Label? amount;

    private ShowRewardPopupVo? _vo;

    /// <summary>The form's template: a dimmed screen, a panel with the title, the coin and amount, and the receive button.</summary>
    public static readonly ObjectTemplate Template = new("ShowRewardPopup", () =>
    {
        var root = FormParts.Root("ShowRewardPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        var panel = FormParts.Panel(root.Transform, "Panel", Vector2.Zero, new Vector2(800f, 600f), Color.White);
        var logic = root.AddComponent<ShowRewardPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/ShowRewardPopup/Title"), new Vector2(0f, 200f), new Vector2(700f, 90f), 48);
        logic.amount = CurrencyAssets.CoinAndAmount(panel.Transform, 30f);
        FormParts.Button(panel.Transform, "ReceiveBtn", Localization.GetString("UI/ShowRewardPopup/Receive"), new Vector2(0f, -190f), new Vector2(360f, 120f), logic.OnReceiveBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    /// <summary>Bound to the receive button.</summary>
    public void OnReceiveBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        GameEntry.Event.Fire(this, CurrencyChangedEventArgs.Create(CurrencyType.Gold, 0, 1, 0, false, 0));
        Close(true);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _vo = userData as ShowRewardPopupVo;
        if (_vo != null && amount != null) amount.Text = TextFormat.Format("X{0}", _vo.RewardAmount);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        var vo = _vo;
        _vo = null;
        vo?.OnClosed?.Invoke();
    }
}
