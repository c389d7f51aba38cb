/*
 * Builds the phone menu's object tree in code and registers it as a template under the popup's
 * asset path. Build creates the popup logic first, then binds each button to one of its methods
 * and stores in its fields the objects it later shows, hides or slides. Both pages are placed in
 * one clipped window, and the popup moves them by exactly one page width to switch.
 */
using Kestova.Guide;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.Resources;
using Kestova.Platform.Localisation;
using Kestova.Utils;

namespace Kestova.UI;

/// <summary>
/// The phone menu's form: the date and the back button on top, two pages side by side in a clipped window (only
/// the page in the window can be seen and tapped), the close button below. The shop button is the tutorial's
/// anchor "Shop"; the chat and games entries carry their badges, the games entry its lock.
/// </summary>
public static class FunctionEntryAssets
{
    public const string ShopAnchorName = "Shop";

    /// <summary>
    /// The width equals the slide distance, 464, so a page moved by one step lies exactly beside
    /// the window. Changing only one of the two would leave a gap or an overlap.
    /// </summary>
    private static readonly Vector2 PageSize = new(FunctionEntryPopup.IconMoveOffsetX, 1000f);
    /// <summary>
    /// Two columns centred at -116 and 116 leave 22 units between entries 210 wide, and their outer
    /// edges at 221 stay within the page's half width of 232.
    /// </summary>
    private static readonly Vector2 EntrySize = new(210f, 150f);

    public static readonly ObjectTemplate Template = new("FunctionEntryPopup", Build);

    public static void Register(AssetCatalog catalog) =>
        catalog.RegisterTemplate(AssetUtil.GetUIFormAsset(UIExtension.PopupPrefix + FunctionEntryPopup.PopupName), Template);

    private static SceneObject Build()
    {
        var root = FormParts.Root("FunctionEntryPopup");
        root.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);
        // Added before the children, because the button callbacks below are bound to this
        // instance.
        var logic = root.AddComponent<FunctionEntryPopup>();
        var phone = FormParts.Panel(root.Transform, "Phone", Vector2.Zero, new Vector2(600f, 1500f), new Color(0.15f, 0.15f, 0.2f));
        logic.date = FormParts.Text(phone.Transform, "Date", string.Empty, new Vector2(0f, 680f), new Vector2(400f, 70f), 40);
        // Built active; the popup's OnOpen hides it, and it appears only while the games page is
        // in view.
        logic._btnReturn = FormParts.Button(phone.Transform, "ReturnBtn", Localization.GetString("UI/Phone/Back"), new Vector2(-170f, 580f), new Vector2(200f, 80f), logic.ReturnToMain).SceneObject;

        var window = UIObjects.Create("Pages", phone.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, PageSize);
        window.AddComponent<RectClip>();
        var first = Page(window.Transform, "Btns", 0f);
        logic._rtfBtns = first.Rect();
        var t = first.Transform;

        // The button and its badge share this parent, so OnOpen can hide the whole chat entry with
        // one call while the chat is locked.
        logic.phoneChat = UIObjects.Create("PhoneChat", t, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-116f, 380f), EntrySize);
        Entry(logic.phoneChat.Transform, "ChatBtn", "UI/Phone/Chat", Vector2.Zero, logic.OnChatBtnClicked);
        logic.phoneChatTips = MainViewAssets.Badge(logic.phoneChat.Transform, "Tips", new Vector2(90f, 60f));
        Entry(t, ShopAnchorName, "UI/Phone/Shop", new Vector2(116f, 380f), logic.OnShopBtnClicked).SceneObject.AddComponent<GuideCollector>();
        Entry(t, "PhotoBtn", "UI/Phone/Photos", new Vector2(-116f, 200f), logic.OnPhotoBtnClicked);
        Entry(t, "CameraBtn", "UI/Phone/Camera", new Vector2(116f, 200f), logic.OnCameraBtnClicked);
        Entry(t, "WardrobeBtn", "UI/Phone/Wardrobe", new Vector2(-116f, 20f), logic.OnWardrobeBtnClicked);
        Entry(t, "SettingBtn", "UI/Phone/Settings", new Vector2(116f, 20f), logic.OnSettingBtnClicked);

        var games = UIObjects.Create("Game", t, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-116f, -160f), EntrySize);
        Entry(games.Transform, "GameBtn", "UI/Phone/Games", Vector2.Zero, logic.OnGameBtnClicked);
        // This label is also the lock's state: the popup treats the games entry as locked while
        // the object is active.
        logic.gameBtnMask = FormParts.Text(games.Transform, "Lock", Localization.GetString(FunctionEntryPopup.LockedKey), new Vector2(0f, -50f), new Vector2(200f, 44f), 28).SceneObject;
        logic.gameBtnTips = MainViewAssets.Badge(games.Transform, "Tips", new Vector2(90f, 60f));

        // Centred at 464, its left edge is at 464 - 232 = 232, the window's right edge, so it
        // starts fully clipped.
        var gamePage = Page(window.Transform, "Games", FunctionEntryPopup.IconMoveOffsetX);
        logic._rtfGames = gamePage.Rect();
        // Entry gives the common size, which is then widened to 400 for this single-column page.
        Entry(gamePage.Transform, "SortingGameBtn", "UI/Phone/SortingGame", new Vector2(0f, 200f), logic.OnSortingGameClicked).SceneObject.Rect().SizeDelta = new Vector2(400f, 150f);
        Entry(gamePage.Transform, "MemoryCardsBtn", "UI/Phone/MemoryCards", new Vector2(0f, 20f), logic.OnMemoryCardsClicked).SceneObject.Rect().SizeDelta = new Vector2(400f, 150f);

        logic.closeBtn = FormParts.Button(phone.Transform, "CloseBtn", Localization.GetString("UI/Common/Close"), new Vector2(0f, -640f), new Vector2(300f, 110f), logic.OnCloseBtnClicked);
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    }

    private static SceneObject Page(Transform window, string name, float x) =>
        UIObjects.Create(name, window, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), PageSize);

    private static Button Entry(Transform parent, string name, string captionKey, Vector2 centre, Action onClick) =>
        FormParts.Button(parent, name, Localization.GetString(captionKey), centre, EntrySize, onClick);
}
