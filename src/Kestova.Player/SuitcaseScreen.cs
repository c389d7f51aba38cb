using System.Text;
using Kestova.Definition;
using Kestova.Guide;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.Framework.UI;
using Kestova.Platform.Localisation;
using Kestova.Props;

namespace Kestova.Player;

/// <summary>
/// What a newcomer needs to pack the suitcase: where to drop an item, what lies in the suitcase and whether each
/// item sits well, whether the save button shows and why not, and the cells of the list on show with the units
/// free to pack and where to drag them from.
/// </summary>
public static class SuitcaseScreen
{
    public static void Append(StringBuilder sb, Form form)
    {
        if (form.Logic is not PersonalPropsPopup { propsObjController: { } area } popup) return;
        var inside = area.Transform.Find("Suitcase/SuitcaseArea");
        var display = area.Transform.Find("Suitcase/DisplayArea");
        if (inside is UIRect insideRect && display is UIRect displayRect)
        {
            sb.AppendLine($"       suitcase: drop items inside {ScreenElements.ScreenRect(insideRect)}, clear of its rim; a ticket may lie on a ticket, a food or a toy on no other item;");
            sb.AppendLine($"         an item dropped with its shape wholly outside {ScreenElements.ScreenRect(displayRect)} goes back to its list");
        }

        var items = area.DraggablePropsObjs.Where(p => p.IsAlive).ToList();
        if (items.Count == 0) sb.AppendLine("         (empty)");
        foreach (var item in items)
        {
            var red = item.GetComponent<Image>()?.Color == Constant.PropsColliderColor;
            var state = red ? $"red, sits badly: {BadPlaces(item.PropsType)}" : "white, sits well";
            sb.AppendLine($"         {Describe(item.PropsType, item.PropsId)} at {ScreenElements.Point(item.Transform.Rect())}: {state}");
        }

        var taught = GameEntry.Guide.IsCompleted(GuidePart.ShowSuitcase);
        sb.AppendLine(area.SaveBtn is { ActiveInHierarchy: true }
            ? "       save button: shown"
            : $"       save button: hidden until every item sits well{(taught ? "" : " and two items or more are in")}");

        foreach (var list in new[] { popup.allList, popup.ticketList, popup.foodList, popup.toyList })
        {
            if (list is not { ActiveInHierarchy: true }) continue;
            var view = list.Rect();
            var cells = new List<PersonalPropsItem>();
            list.GetComponentsInChildren(false, cells);
            sb.AppendLine($"       list {list.Name}: drag a cell up into the suitcase; a sideways drag scrolls the list{(cells.Count == 0 ? " (nothing to pack)" : "")}");
            foreach (var cell in cells)
            {
                if (cell.PropsInfo is not { } info) continue;
                var camera = list.GetComponentInParent<Canvas>()?.RenderCamera;
                var where = view.ContainsScreenPoint(cell.Transform.Rect().CenterOnScreen(camera), camera)
                    ? $"at {ScreenElements.Point(cell.Transform.Rect())}"
                    : "out of view (scroll the list)";
                sb.AppendLine($"         {Describe(info.Type, info.Id)}: {cell.CurrentCount} free, {where}  {ScreenElements.PathInForm(cell.SceneObject)}");
            }
        }
    }

    // Where an item of the kind sits badly, as the drop check and the tint of an item dropped onto another decide.
    private static string BadPlaces(PropsType type) => type == PropsType.Ticket
        ? "on the rim, outside the suitcase, or on or under a food or a toy (a ticket may lie on a ticket only)"
        : "on the rim, outside the suitcase, or on or under another item (a food or a toy may lie on no other item)";

    private static string Describe(PropsType type, int id)
    {
        var props = GameEntry.Props;
        PropsInfo? info = type switch
        {
            PropsType.Ticket => props.GetAllTickets().Find(p => p.Id == id),
            PropsType.Food => props.GetAllFoods().Find(p => p.Id == id),
            _ => props.GetAllToys().Find(p => p.Id == id),
        };
        return $"{PropsComponent.KindText(type)} \"{(info == null ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : Localization.GetString(info.Name))}\"";
    }
}
