/*
 * Checks how received travel photos pass through three popups and the store behind them:
 * PhotoReceivedPopup hands them out, PhotoAlbumPopup lists them and PhotoExhibitionPopup shows one
 * large. The tests tap scene objects or call the click handlers, let frames pass for the fades,
 * and compare what is shown with what GameEntry.Props owns. Two of them restart the game to see
 * that a deletion was saved. WaitForPopup comes before a popup is used, since it also waits out
 * the opening animation.
 */
using Kestova.Platform.Hosting;
using Kestova.Procedure.Main;
using Kestova.Procedure.Main.Procedure;
using Kestova.Props;
using Kestova.Tests.Support;
using Kestova.UI;

namespace Kestova.Tests.World;

/// <summary>The photos a trip brings home: handed out one by one, kept in the album, shown large, deleted.</summary>
public class PhotoAlbumTests
{
    private const int EiffelTower = 411; // pet pictures 6 and 2
    private const int Colosseum = 431;

    private static List<TravelPhotoInfo> Owned => GameEntry.Props.GetOwnedTravelPhotos();

    private static T WaitForPopup<T>(SteppedHost host, string name) where T : BasePopup
    {
        Assert.True(host.RunUntilByGameClock(() => GameEntry.UI.GetPopup(name) is { Available: true }, 5f), $"{name} did not open");
        host.RunFor(0.5f); // its fade and scale-in
        return (T)GameEntry.UI.GetPopup(name)!;
    }

    private static void Tap(SteppedHost host, BasePopup popup, string path) => host.TapOn(popup.SceneObject.Transform.Find(path)!.SceneObject);

    [Fact]
    public void The_hand_out_shows_its_photos_in_order_and_a_photo_deleted_there_is_gone_for_good()
    {
        // The same photo twice in one hand-out: two receipts in one second, each its own record.
        using var world = StartupWorld.BootReturning(coins: 0, photos: new[] { EiffelTower, Colosseum, EiffelTower });
        var host = world.Game.Host;

        var popup = WaitForPopup<PhotoReceivedPopup>(host, PhotoReceivedPopup.PopupName);
        Assert.Equal(3, Owned.Count);
        var shown = new List<string>();
        shown.Add(popup.name!.Text);
        Tap(host, popup, "Panel/OkBtn");
        shown.Add(popup.name.Text);
        Tap(host, popup, "Panel/OkBtn");
        shown.Add(popup.name.Text);
        Assert.Equal(new[] { "Eiffel Tower", "Colosseum", "Eiffel Tower" }, shown);
        var fsm = MainProcedureManager.Instance.CurrFsm!;
        Assert.IsType<OfflineTimeTravelPhotoRewardProcedure>(fsm.CurrentState);

        // Deleting the last photo closes at once and lets the hand-out go on; a second tap while it fades does nothing.
        var entered = new List<string>();
        fsm.StateEntering += s => entered.Add(s.GetType().Name);
        var deleted = popup.Current!;
        Tap(host, popup, "Panel/DeleteBtn");
        Tap(host, popup, "Panel/DeleteBtn");
        host.RunFor(1f);

        Assert.False(GameEntry.UI.HasPopup(PhotoReceivedPopup.PopupName));
        // Two states are enough: the coin step is entered even with 0 coins to hand out, and the
        // tips follow it.
        Assert.Equal(new[] { nameof(OfflineTimeCoinRewardProcedure), nameof(OfflineTimeTravelTipsProcedure) }, entered.Take(2));
        Assert.Equal(new[] { EiffelTower, Colosseum }, Owned.Select(p => p.Id));
        // The id alone cannot tell the two Eiffel Tower records apart; the saved stamp together
        // with the id does.
        Assert.DoesNotContain(Owned, p => p.SavedTimeStamp == deleted.SavedTimeStamp && p.Id == deleted.Id);
        Assert.Empty(host.Exceptions);

        world.Restart();
        world.RunUntilByWallClock(() => MainProcedureManager.Instance.CurrFsm?.CurrentState is OfflineTimeTravelTipsProcedure, "the hand-out after the restart");
        Assert.Equal(new[] { EiffelTower, Colosseum }, Owned.Select(p => p.Id));
        Assert.Equal(2, GameEntry.Props.GetOwnedTravelPhotoIds().Count);
    }

    [Fact]
    public void Each_showing_of_a_photo_draws_its_own_pet_picture_and_a_photo_without_a_known_one_shows_none_then_a_double_delete_ends_once()
    {
        var (game, random) = GameWorld.StartScripted();
        using var _ = game;
        var eiffel = GameEntry.Props.GetTravelPhoto(EiffelTower)!;
        var strange = new TravelPhotoInfo { Id = 999, Bg = "photo_eiffeltower_1", AttractionName = eiffel.AttractionName, PetPhotoIds = new List<int> { 99 } };
        // The popup is given the records AddTravelPhoto returns, not the catalogue entries, since
        // deletion works on the received record.
        var photos = new[] { eiffel, eiffel, strange }.Select(GameEntry.Props.AddTravelPhoto).ToList();
        // Picks index 1, then 0, of the photo's two pet pictures, so the same photo must look
        // different at its second showing.
        random.Ints(1, 0);

        var closed = 0;
        GameEntry.UI.OpenPopup(PhotoReceivedPopup.PopupName, new PhotoReceivedPopupVo { TravelPhotoInfos = photos, OnClosed = () => closed++ });
        var popup = WaitForPopup<PhotoReceivedPopup>(game.Host, PhotoReceivedPopup.PopupName);
        var pets = new List<string?> { popup.petImg!.Sprite?.Name };
        popup.OnClicked();
        game.Host.Step();
        pets.Add(popup.petImg.Sprite?.Name);
        popup.OnClicked();
        game.Host.Step();

        Assert.Equal(new[] { "Photo/pet_smile", "Photo/pet_sleepy" }, pets);
        // Each showing draws one index below the number of its pet pictures: 2 for the Eiffel
        // Tower, twice, and 1 for the strange photo. That draw is made even though picture 99 then
        // gives nothing to show.
        Assert.Equal(new[] { (0, 2), (0, 2), (0, 1) }, random.IntDraws);
        Assert.False(popup.petImg.SceneObject.ActiveSelf);
        Assert.Equal("Photo/photo_eiffeltower_1", popup.photoImg!.Sprite?.Name);

        popup.DeletedBtnClicked();
        popup.DeletedBtnClicked();
        game.Host.RunFor(1f);
        Assert.Equal(1, closed);
        // The delete takes the third photo, the one on show, and the second call does not go on to
        // another.
        Assert.Equal(photos.Take(2), Owned);
        Assert.False(GameEntry.UI.HasPopup(PhotoReceivedPopup.PopupName));
    }

    [Fact]
    public void A_photo_deleted_from_the_large_view_leaves_the_album_at_once_and_for_good_and_a_double_tap_deletes_it_once()
    {
        var game = new GameHost();
        GameWorld.Start(game);
        var eiffel = GameEntry.Props.GetTravelPhoto(EiffelTower)!;
        // Two receipts of one photo in the same second, and an older photo saved without a date.
        var undated = GameEntry.Props.AddTravelPhoto(GameEntry.Props.GetTravelPhoto(Colosseum)!);
        // The change is made on the record the store returned, and the album shows that same
        // record, which is why its first cell falls back to NoDateText.
        undated.ReceivedDate = string.Empty;
        GameEntry.Props.AddTravelPhoto(eiffel);
        GameEntry.Props.AddTravelPhoto(eiffel);
        var host = game.Host;

        GameEntry.UI.OpenPopup(PhotoAlbumPopup.PopupName);
        var album = WaitForPopup<PhotoAlbumPopup>(host, PhotoAlbumPopup.PopupName);
        var cells = Cells(album);
        Assert.Equal(new[] { ("Colosseum", PhotoItem.NoDateText), ("Eiffel Tower", "14/07/2026"), ("Eiffel Tower", "14/07/2026") }, cells.Select(c => (c.name!.Text, c.date!.Text)));

        Tap(host, album, "Panel/Album/Content/Row1/Photo1/Photo");
        var large = WaitForPopup<PhotoExhibitionPopup>(host, PhotoExhibitionPopup.PopupName);
        // The large view leaves a missing date blank, where the album cell puts NoDateText.
        Assert.Equal(("Colosseum", ""), (large.name!.Text, large.date!.Text));
        Assert.Equal("Photo/photo_colosseum_1", large.photoImg!.Sprite?.Name);
        large.OnClicked();
        host.RunFor(1f);

        Tap(host, album, "Panel/Album/Content/Row1/Photo2/Photo");
        large = WaitForPopup<PhotoExhibitionPopup>(host, PhotoExhibitionPopup.PopupName);
        var second = Cells(album)[1].TravelPhotoInfo;
        Tap(host, large, "DeleteBtn");
        Tap(host, large, "DeleteBtn");
        // This comes ahead of RunFor, so the album has to drop the photo without waiting for the
        // large view to fade out.
        Assert.DoesNotContain(second, album.ShownPhotos);
        host.RunFor(1f);

        Assert.Equal(2, Cells(album).Count);
        Assert.Equal(2, Owned.Count);
        var restarted = game.Restart();
        using var _ = restarted;
        GameWorld.Start(restarted);
        // One of the two equal-looking Eiffel Tower records is left; a delete by id alone, or a
        // second tap that counted, would have taken it as well.
        Assert.Equal(new[] { Colosseum, EiffelTower }, Owned.Select(p => p.Id));
    }

    [Fact]
    public void An_album_of_500_photos_builds_only_the_rows_in_view_and_reaches_its_last_photo_by_scrolling()
    {
        using var game = new GameHost();
        GameWorld.Start(game);
        var catalogue = GameEntry.Props.GetTravelPhotos(41).Concat(GameEntry.Props.GetTravelPhotos(43)).ToList();
        // The modulo repeats the catalogue photos until 500 records exist; the store gives each
        // copy a stamp of its own.
        for (var i = 0; i < 500; i++) GameEntry.Props.AddTravelPhoto(catalogue[i % catalogue.Count]);

        GameEntry.UI.OpenPopup(PhotoAlbumPopup.PopupName);
        var album = WaitForPopup<PhotoAlbumPopup>(game.Host, PhotoAlbumPopup.PopupName);

        // The view is 1680 px high, a row 460 px: four rows show, and a margin's row on either side is kept.
        Assert.InRange(Cells(album).Count, 12, 18);
        // Cells are named by the photo's place in the whole album, counted from 1, so a name tells
        // which photo is in view after scrolling.
        Assert.Equal("Photo1", Cells(album)[0].Name);
        // ContentHeight lies a whole view beyond the last full view, so the list has to hold the
        // offset at its end for the last rows to be built.
        album.photoList!.ScrollOffset = album.photoList.ContentHeight;
        game.Host.Step();
        Assert.InRange(Cells(album).Count, 3, 18);
        Assert.Equal("Photo500", Cells(album)[^1].Name);
        Assert.Same(Owned[^1], Cells(album)[^1].TravelPhotoInfo);
    }

    private static List<PhotoItem> Cells(PhotoAlbumPopup album)
    {
        var cells = new List<PhotoItem>();
        // The false argument leaves inactive objects out, so a hidden cell would not count as
        // shown.
        album.photoContent!.SceneObject.GetComponentsInChildren(false, cells);
        return cells;
    }
}
