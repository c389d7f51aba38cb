using System.Globalization;
using Kestova.Platform.Engine.Clocks;
using Kestova.Platform.Framework.DataTables;
using Kestova.UI.Util;
using Kestova.Utils;

namespace Kestova.Props;

/// <summary>The travel-photo and pet-photo catalogues and the owned photos, one saved record per received photo.</summary>
public sealed partial class PropsComponent
{
    private List<TravelPhotoInfo> _travelPhotoInfos = new();
    private List<PetPhotoInfo> _petPhotoInfos = new();
    private List<TravelPhotoInfo> _ownedTravelPhotos = new();
    private readonly OwnedPhotoKeys _ownedPhotoKeys = new();

    /// <summary>
    /// Loads the owned photos from their records (each an object of its own; a stamp saved as 0 is taken back
    /// from the record's key) and builds the travel-photo catalogue.
    /// </summary>
    public void InitTravelPhotos(DataTable<DRTravelPhotoConfig>? table)
    {
        _ownedTravelPhotos = new List<TravelPhotoInfo>();
        foreach (var key in GetOwnedTravelPhotoIds())
        {
            if (!Setting.HasSetting(key)) continue;
            var photo = Setting.GetObject<TravelPhotoInfo>(key);
            if (photo == null) continue;
            photo.PetPhotoIds ??= new List<int>();
            photo.Bg ??= string.Empty;
            photo.AttractionName ??= string.Empty;
            photo.ReceivedDate ??= string.Empty;
            if (photo.SavedTimeStamp == 0 && long.TryParse(key.AsSpan(key.LastIndexOf('_') + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var stamp))
            {
                photo.SavedTimeStamp = stamp;
            }

            _ownedTravelPhotos.Add(photo);
        }

        _travelPhotoInfos = new List<TravelPhotoInfo>(table?.Count ?? 0);
        if (table == null)
        {
            KestovaLogger.LogError(TAG, "The travel-photo table is not loaded; the photo catalogue is empty.");
            return;
        }

        foreach (var row in table.GetAllDataRows())
        {
            _travelPhotoInfos.Add(new TravelPhotoInfo
            {
                Id = row.Id,
                AttractionName = row.AttractionName,
                AttractionId = row.AttractionId,
                Bg = row.Bg,
                PetPhotoIds = new List<int>(row.PetPhotos),
            });
        }
    }

    public void InitPetPhotos(DataTable<DRPetPhotoConfig>? table)
    {
        _petPhotoInfos = new List<PetPhotoInfo>(table?.Count ?? 0);
        if (table == null)
        {
            KestovaLogger.LogError(TAG, "The pet-photo table is not loaded; the pet-photo catalogue is empty.");
            return;
        }

        foreach (var row in table.GetAllDataRows()) _petPhotoInfos.Add(new PetPhotoInfo { Id = row.Id, Pic = row.Pic });
    }

    /// <summary>A new list of the catalogue photos of an attraction, in catalogue order.</summary>
    public List<TravelPhotoInfo> GetTravelPhotos(int attractionId) => _travelPhotoInfos.FindAll(p => p.AttractionId == attractionId);

    public TravelPhotoInfo? GetTravelPhoto(int photoId) => _travelPhotoInfos.Find(p => p.Id == photoId);

    public PetPhotoInfo? GetPetPhoto(int petId) => _petPhotoInfos.Find(p => p.Id == petId);

    /// <summary>The owned photos, oldest first (the list itself).</summary>
    public List<TravelPhotoInfo> GetOwnedTravelPhotos() => _ownedTravelPhotos;

    /// <summary>The record keys of the owned photos, oldest first, or a new empty list.</summary>
    public List<string> GetOwnedTravelPhotoIds() => new(_ownedPhotoKeys.Read());

    /// <summary>
    /// Records a received photo and returns it: a new record of its own, copied from <paramref name="photoInfo"/>
    /// (a catalogue entry, which stays untouched), dated today and stamped with the second of receipt. Two
    /// receipts of one photo in the same second get consecutive stamps, so each has its own record and key.
    /// Whoever shows or deletes the received photo works on the returned record.
    /// </summary>
    public TravelPhotoInfo AddTravelPhoto(TravelPhotoInfo photoInfo)
    {
        var keys = _ownedPhotoKeys;
        keys.Read();
        var stamp = TimerUtil.GetTimeStamp(true);
        while (keys.Contains(PhotoKey(photoInfo.Id, stamp)) || Setting.HasSetting(PhotoKey(photoInfo.Id, stamp))) stamp++;

        var owned = new TravelPhotoInfo
        {
            Id = photoInfo.Id,
            Bg = photoInfo.Bg,
            AttractionId = photoInfo.AttractionId,
            AttractionName = photoInfo.AttractionName,
            PetPhotoIds = new List<int>(photoInfo.PetPhotoIds ?? new List<int>()),
            ReceivedDate = DeviceTime.LocalNow.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture),
            SavedTimeStamp = stamp,
        };
        _ownedTravelPhotos.Add(owned);
        var key = PhotoKey(owned.Id, owned.SavedTimeStamp);
        Setting.SetObject(key, owned);
        keys.Add(key);
        return owned;
    }

    /// <summary>
    /// Deletes an owned photo: its record, its key in the key list and the object in the owned list. A photo that
    /// was never received (stamp 0 or less) is left alone.
    /// </summary>
    public void DeleteTravelPhoto(TravelPhotoInfo photoInfo)
    {
        if (photoInfo.SavedTimeStamp <= 0) return;
        var key = PhotoKey(photoInfo.Id, photoInfo.SavedTimeStamp);
        if (Setting.HasSetting(key)) Setting.RemoveSetting(key);
        _ownedPhotoKeys.Read();
        _ownedPhotoKeys.Remove(key);
        var index = _ownedTravelPhotos.FindIndex(p => ReferenceEquals(p, photoInfo));
        if (index >= 0) _ownedTravelPhotos.RemoveAt(index);
    }

    private static string PhotoKey(int id, long stamp) => string.Format(CultureInfo.InvariantCulture, OwnedTravelPhotoKey, id, stamp);
}
