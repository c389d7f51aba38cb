/*
 * Builds the debug panel's object tree in code and wires it to a GMView component. Build makes the
 * root and the view first, then the body, then its rows from top to bottom, and stores the fields,
 * toggle, dropdown and message label in the view as it goes. The command buttons call the view's
 * methods, which look at those stored controls when tapped, so a control left unassigned is null
 * to its command. Row positions come from one running height, so the order of the Row calls is the
 * order on screen.
 */
using Kestova;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.UI;

/// <summary>
/// The debug panel's template: a small "GM" button at the top left, over everything else, that opens and closes
/// the body; the body holds one row per group of commands and the message line. The rows of the commands that do
/// nothing in this game are the part objects that "Show less" hides.
/// </summary>
public static class GMViewLayout
{
    /// <summary>Above every other page and form: the panel is a developer's tool over the game.</summary>
    public const int CanvasOrder = 7000;

    /// <summary>
    /// Build is passed as a method, not called here. Static fields initialise in text order, so
    /// ButtonSize and FieldSize get their values only after this line.
    /// </summary>
    public static readonly ObjectTemplate Template = new("GMView", Build);

    private const float RowHeight = 100f;
    private const int FieldLimit = 12;
    private static readonly Vector2 ButtonSize = new(300f, 90f);
    private static readonly Vector2 FieldSize = new(220f, 90f);

    private static SceneObject Build()
    {
        var root = FormParts.Root("GMView");
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight);
        rect.LocalPosition = new Vector3(Screen.ReferenceWidth / 2f, Screen.ReferenceHeight / 2f, 0f);
        // The root must already carry a Canvas from FormParts.Root; without one this line throws
        // on null.
        root.GetComponent<Canvas>()!.SortingOrder = CanvasOrder;
        root.AddComponent<RaycastReceiver>();
        // The view has to exist before the first button, because each handler such as
        // view.ToggleContent binds to this instance. The view's own fields can be filled later,
        // since the handlers read them only when run.
        var view = root.AddComponent<GMView>();
        FormParts.Button(root.Transform, "BtnGM", "GM", new Vector2(-480f, 800f), new Vector2(100f, 80f), view.ToggleContent);

        // The body is 1560 high and centred at -60, so its top edge is at 720. The GM button,
        // centred at 800 and 80 high, ends at 760 and stays uncovered while the body is open.
        var content = FormParts.Panel(root.Transform, "Content", new Vector2(0f, -60f), new Vector2(1060f, 1560f), new Color(0.2f, 0.2f, 0.25f, 0.95f));
        view.Content = content;
        var y = 720f;
        // Places a row at the current y and then moves y down for the next one, so each call has a
        // side effect and inserting a row shifts all the later ones.
        SceneObject Row(string name)
        {
            var row = UIObjects.Create(name, content.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(1040f, RowHeight));
            // Steps are 110: Top is at 720, Gold at 610, and the fourteenth row, DailyTask, at
            // -710. Its lower edge, -760, is still inside the body's -780; a fifteenth row at -820
            // would not be.
            y -= RowHeight + 10f;
            return row;
        }

        var top = Row("Top");
        FormParts.Text(top.Transform, "Title", "Debug panel", new Vector2(-300f, 0f), new Vector2(400f, 90f), 40);
        FormParts.Button(top.Transform, "BtnRemove", "Remove panel", new Vector2(340f, 0f), ButtonSize, () => GameEntry.GM.CloseGM());

        var gold = Row("Gold");
        FormParts.Button(gold.Transform, "BtnAddGold", "Add 1000000 gold", new Vector2(-340f, 0f), ButtonSize, view.AddGold);

        var pet = Row("Pet");
        FormParts.Button(pet.Transform, "BtnGoTravel", "Go travel", new Vector2(-340f, 0f), ButtonSize, view.ChangeLevel);
        FormParts.Button(pet.Transform, "BtnComeHome", "Come home", new Vector2(0f, 0f), ButtonSize, view.PassLevel);
        FormParts.Button(pet.Transform, "BtnChangeBehaviour", "Change behaviour", new Vector2(340f, 0f), ButtonSize, view.ScrewUpLevel);

        var sorting = Row("Sorting");
        view.ifSkipLevel = Field(sorting, "IfSkipLevel", "sorting level", -400f);
        // This row holds a field and three buttons, so two buttons depart from ButtonSize: the
        // last one, 180 wide at 430, ends at 520, exactly the edge of the 1040-wide row.
        FormParts.Button(sorting.Transform, "BtnReadLevel", "Read sorting level", new Vector2(-130f, 0f), new Vector2(280f, 90f), view.InitData);
        FormParts.Button(sorting.Transform, "BtnJumpLevel", "Jump to sorting level", new Vector2(170f, 0f), new Vector2(300f, 90f), view.JumpSortingLevel);
        FormParts.Button(sorting.Transform, "BtnSkipLevel", "Skip sorting level", new Vector2(430f, 0f), new Vector2(180f, 90f), view.SkipSortingLevel);

        var banner = Row("Banner");
        view.ifBannerAdWidth = Field(banner, "IfBannerAdWidth", "width", -400f);
        view.ifBannerAdHeight = Field(banner, "IfBannerAdHeight", "height", -160f);
        FormParts.Button(banner.Transform, "BtnBannerSize", "Set banner size", new Vector2(160f, 0f), ButtonSize, view.SetBannerAdSize);

        var ads = Row("Ads");
        var toggle = Control<Toggle>(ads, "AdsToggle", -340f);
        UIObjects.CreateStretched("Text", toggle.Transform).AddComponent<Label>().Text = "Ad debug log";
        // The new value is ignored because the handler reads IsOn from view.adsToggle. If that
        // field were null, the handler would take the off branch and remove the flag.
        toggle.OnValueChanged.AddListener(_ => view.ShowMaxSdkMediationDebugger());
        view.adsToggle = toggle;

        var level = Row("Level");
        view.ifLevel = Field(level, "IfLevel", "level", -400f);
        FormParts.Button(level.Transform, "BtnPrevLevel", "Prev level", new Vector2(-120f, 0f), ButtonSize, view.PrevLevel);
        FormParts.Button(level.Transform, "BtnNextLevel", "Next level", new Vector2(200f, 0f), ButtonSize, view.NextLevel);

        var show = Row("Parts");
        // Both buttons pass a fixed state instead of flipping one, so tapping the same button
        // twice leaves the rows as they are.
        FormParts.Button(show.Transform, "BtnShowLess", "Show less", new Vector2(-340f, 0f), ButtonSize, () => view.SetHide(true));
        FormParts.Button(show.Transform, "BtnShowAll", "Show all", new Vector2(0f, 0f), ButtonSize, () => view.SetHide(false));

        // Rich text is off because a refusal quotes what was typed, and markup in it should show
        // as plain characters.
        var message = FormParts.Text(Row("Message").Transform, "Text", string.Empty, Vector2.Zero, new Vector2(1020f, RowHeight), 30, richText: false);
        message.RaycastTarget = false;
        view.messageText = message;

        var inert = Row("Inert");
        FormParts.Text(inert.Transform, "Text", "No effect in this game:", Vector2.Zero, new Vector2(1020f, RowHeight), 30);

        var booster = Row("Booster");
        view.ifBoosterCount = Field(booster, "IfBoosterCount", "booster count", -400f);
        FormParts.Button(booster.Transform, "BtnBoosterCount", "Set booster count", new Vector2(-60f, 0f), ButtonSize, view.SetBoosterCount);

        var moveTo = Row("MoveTo");
        view.ifMovetoLevelId = Field(moveTo, "IfMovetoLevelId", "level id", -400f);
        FormParts.Button(moveTo.Transform, "BtnMoveTo", "Move to level", new Vector2(-60f, 0f), ButtonSize, view.MovetoLevelPos);

        var achievement = Row("Achievement");
        view.ifAchievementType = Field(achievement, "IfAchievementType", "type", -400f);
        view.ifAchievementNum = Field(achievement, "IfAchievementNum", "number", -160f);
        FormParts.Button(achievement.Transform, "BtnAchievement", "Add achievement", new Vector2(160f, 0f), ButtonSize, view.AddAchievementNum);

        var dailyTask = Row("DailyTask");
        var dropdown = Control<Dropdown>(dailyTask, "DDailyTask", -340f);
        dropdown.CaptionText = UIObjects.CreateStretched("Label", dropdown.Transform).AddComponent<Label>();
        view.dDailyTask = dropdown;
        FormParts.Button(dailyTask.Transform, "BtnDailyTask", "Add daily task", new Vector2(0f, 0f), ButtonSize, view.AddDailyTaskNum);

        // The "No effect" heading is hidden along with its four rows. They are the last rows made,
        // so hiding them leaves no gap above other rows.
        view.hideGos = new[] { inert, booster, moveTo, achievement, dailyTask };
        return root;
    }

    /// <summary>A control on a white box of a row, tinted on its box.</summary>
    private static T Control<T>(SceneObject row, string name, float x) where T : InteractiveWidget, new()
    {
        var obj = FormParts.Panel(row.Transform, name, new Vector2(x, 0f), ButtonSize, Color.White);
        var control = obj.AddComponent<T>();
        control.TargetGraphic = obj.GetComponent<Image>();
        return control;
    }

    private static InputField Field(SceneObject row, string name, string placeholder, float x) =>
        FormParts.Input(row.Transform, name, placeholder, new Vector2(x, 0f), FieldSize, FieldLimit);
}
