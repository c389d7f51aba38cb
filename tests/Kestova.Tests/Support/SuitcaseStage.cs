using Kestova.Platform.Engine.Input;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.UI;
using Kestova.Props;
using Kestova.UI;

namespace Kestova.Tests.Support;

/// <summary>
/// The packing screen open in a started game, played as a finger plays it: drags press, move over a few frames
/// and release, and points are given relative to the middle of the suitcase's inside, in screen pixels.
/// </summary>
public sealed class SuitcaseStage
{
    private SuitcaseStage(GameHost game, PersonalPropsPopup popup)
    {
        Game = game;
        Popup = popup;
    }

    public GameHost Game { get; }

    public PersonalPropsPopup Popup { get; }

    public PropsObjController Area => Popup.propsObjController!;

    public IReadOnlyList<DraggablePropsObj> Items => Area.DraggablePropsObjs;

    public bool SaveShown => Area.SaveBtn!.ActiveInHierarchy;

    /// <summary>The middle of the suitcase's inside on the screen.</summary>
    public Vector2 Middle => Area.Transform.Find("Suitcase/SuitcaseArea")!.Rect().CenterOnScreen(GameEntry.UICamera);

    public bool IsOpen => GameEntry.UI.HasPopup(PersonalPropsPopup.PopupName);

    /// <summary>Opens the screen as the main view's button does and lets it come up.</summary>
    public static SuitcaseStage Open(GameHost game)
    {
        GameEntry.UI.OpenPopup(PersonalPropsPopup.PopupName);
        game.Host.Step(3);
        var popup = GameEntry.UI.GetPopup(PersonalPropsPopup.PopupName) as PersonalPropsPopup;
        Assert.NotNull(popup);
        return new SuitcaseStage(game, popup);
    }

    /// <summary>The screen as something in the game opened it.</summary>
    public static SuitcaseStage Current(GameHost game) => new(game, Assert.IsType<PersonalPropsPopup>(GameEntry.UI.GetPopup(PersonalPropsPopup.PopupName)));

    public Vector2 At(float dx, float dy) => Middle + new Vector2(dx, dy);

    /// <summary>The cell of an item (by its picture) in the list on show; none when that list has no such cell.</summary>
    public PersonalPropsItem? Cell(string pic)
    {
        foreach (var list in new[] { Popup.allList, Popup.ticketList, Popup.foodList, Popup.toyList })
        {
            if (list is not { ActiveInHierarchy: true }) continue;
            var cell = list.Transform.Find(list.Name.Replace("List", "Content", StringComparison.Ordinal) + "/" + pic);
            return cell?.SceneObject.GetComponent<PersonalPropsItem>();
        }

        return null;
    }

    public Vector2 CellPoint(string pic) => Cell(pic)!.Transform.Rect().CenterOnScreen(GameEntry.UICamera);

    public Vector2 PointOf(DraggablePropsObj item) => item.Transform.Rect().CenterOnScreen(GameEntry.UICamera);

    /// <summary>Drags an item out of its cell to a point; the item the area made for it, or none.</summary>
    public DraggablePropsObj? Pack(string pic, Vector2 to)
    {
        var before = Items.ToList();
        Drag(CellPoint(pic), to);
        return Items.FirstOrDefault(i => !before.Contains(i));
    }

    public void Move(DraggablePropsObj item, Vector2 to) => Drag(PointOf(item), to);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in eight frames and lets go; <paramref name="halfway"/> runs after the fourth.</summary>
    public void Drag(Vector2 from, Vector2 to, Action? halfway = null) => DragAlong(halfway, from, to);

    /// <summary>Presses at the first point, moves through the others, eight frames to each, and lets go at the last.</summary>
    public void DragAlong(Action? halfway, params Vector2[] path)
    {
        var pointer = PointerSystem.Current;
        pointer.Press(path[0]);
        Game.Host.Step();
        for (var leg = 1; leg < path.Length; leg++)
        {
            for (var i = 1; i <= 8; i++)
            {
                if (leg == 1 && i == 5) halfway?.Invoke();
                pointer.Move(Vector2.LerpUnclamped(path[leg - 1], path[leg], i / 8f));
                Game.Host.Step();
            }
        }

        pointer.Release();
        Game.Host.Step(2);
    }

    public void TapSave()
    {
        PointerSystem.Current.Tap(Area.SaveBtn!.Rect().CenterOnScreen(GameEntry.UICamera));
        Game.Host.Step(2);
    }

    public bool IsRed(DraggablePropsObj item) => item.GetComponent<Image>()!.Color == Definition.Constant.PropsColliderColor;
}
