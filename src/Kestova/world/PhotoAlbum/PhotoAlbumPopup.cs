using Kestova.Audio;
using Kestova.Definition;
using Kestova.Platform.Engine.Maths;
using Kestova.Platform.Engine.Objects;
using Kestova.Platform.Engine.UI;
using Kestova.Platform.ListView;
using Kestova.Platform.Localisation;
using Kestova.Props;

namespace Kestova.UI;

/// <summary>
/// The album: every kept photo, oldest first, in a grid of three cells a row. It is built anew from the owned
/// photos each time it opens. Only the rows in view are built, and scrolled rows are reused, so a long album
/// opens as fast as a short one. A photo deleted from the large view leaves the grid at once; the photos after
/// it move up.
/// </summary>
public sealed class PhotoAlbumPopup : BasePopup
{
    public const string PopupName = "PhotoAlbum/PhotoAlbumPopup";
    public const int Columns = 3;
    public const float RowSpacing = 20f;
    private const string RowTemplateName = "PhotoRow";

    /// <summary>The grid's container, where the rows stand.</summary>
    public UIRect? photoContent;

    /// <summary>The cell template.</summary>
    public ObjectTemplate? photoItem;

    /// <summary>The scrolling list that builds the rows in view.</summary>
    public RecyclingListView? photoList;

    private readonly List<TravelPhotoInfo> _photos = new();
    private readonly Action<TravelPhotoInfo> _onItemHidden;
    private bool _isInitListView;

    public PhotoAlbumPopup() => _onItemHidden = OnItemHidden;

    /// <summary>The photos the grid shows now, in their order.</summary>
    public IReadOnlyList<TravelPhotoInfo> ShownPhotos => _photos;

    /// <summary>The form's template: a dimmed screen, a panel with the title, the back button and the scrolling grid.</summary>
    public static readonly ObjectTemplate Template = new("PhotoAlbumPopup", () =>
    {
        var (root, panel) = FormParts.DimmedPopup("PhotoAlbumPopup", new Vector2(1060f, 1860f));
        var logic = root.AddComponent<PhotoAlbumPopup>();
        FormParts.Text(panel.Transform, "Title", Localization.GetString("UI/PhotoAlbum/Title"), new Vector2(0f, 850f), new Vector2(600f, 90f), 48);
        FormParts.Button(panel.Transform, "BackBtn", Localization.GetString("UI/ShopPopup/Back"), new Vector2(-400f, 850f), new Vector2(200f, 100f), logic.OnBackBtnClicked);
        var list = ListViewObjects.Create(panel.Transform, "Album", new Vector2(0f, -60f), new Vector2(1040f, 1680f));
        list.ItemSpacing = RowSpacing;
        list.EstimatedItemHeight = PhotoItem.Height;
        logic.photoList = list;
        logic.photoContent = list.ScrollRect!.Content;
        logic.photoItem = PhotoItem.Template;
        logic.IsFadeIn = true;
        logic.isNeedSound = true;
        return root;
    });

    public void OnBackBtnClicked()
    {
        GameEntry.Sound.PlayUISound(Constant.Sound.Click);
        Close();
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _photos.Clear();
        _photos.AddRange(GameEntry.Props.GetOwnedTravelPhotos());
        if (photoList == null) return;
        if (!_isInitListView)
        {
            photoList.AddItemTemplate(RowTemplateName, new ObjectTemplate(RowTemplateName, BuildRow));
            photoList.InitListView(RowCount, GetRow);
            _isInitListView = true;
            return;
        }

        photoList.SetListItemCount(RowCount, resetPos: true);
    }

    private int RowCount => (_photos.Count + Columns - 1) / Columns;

    // A row of the grid: its cells, filled from the photos of its place, the cells past the last photo hidden.
    private ListViewItem GetRow(RecyclingListView list, int index)
    {
        var item = list.NewListViewItem(RowTemplateName);
        item.SceneObject.Name = $"Row{index + 1}";
        var cells = item.GetComponent<PhotoRow>()!.Cells;
        for (var column = 0; column < cells.Length; column++)
        {
            var cell = cells[column];
            var at = index * Columns + column;
            var shown = at < _photos.Count;
            if (cell.SceneObject.ActiveSelf != shown) cell.SceneObject.SetActive(shown);
            if (!shown) continue;
            cell.SceneObject.Name = $"Photo{at + 1}";
            cell.Init(_photos[at]);
        }

        return item;
    }

    private SceneObject BuildRow()
    {
        var row = UIObjects.Create(RowTemplateName);
        row.Rect().SizeDelta = new Vector2(0f, PhotoItem.Height);
        var cells = new PhotoItem[Columns];
        for (var column = 0; column < Columns; column++)
        {
            var cell = SceneObject.Instantiate(photoItem ?? PhotoItem.Template, row.Transform);
            var rect = cell.Rect();
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.AnchoredPosition = new Vector2((column - (Columns - 1) / 2f) * (PhotoItem.Width + RowSpacing), 0f);
            cells[column] = cell.GetComponent<PhotoItem>()!;
            cells[column].OnHidden = _onItemHidden;
        }

        row.AddComponent<PhotoRow>().Cells = cells;
        return row;
    }

    private void OnItemHidden(TravelPhotoInfo photo)
    {
        var index = _photos.FindIndex(p => ReferenceEquals(p, photo));
        if (index < 0 || photoList == null) return;
        _photos.RemoveAt(index);
        photoList.SetListItemCount(RowCount, resetPos: false);
        photoList.RefreshAllShownItem();
    }

    /// <summary>The cells of a grid row, left to right.</summary>
    private sealed class PhotoRow : Component
    {
        public PhotoItem[] Cells = Array.Empty<PhotoItem>();
    }
}
