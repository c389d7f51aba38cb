/*
 * Gathers small tables of fixed values that other code looks up by name: load priorities,
 * serial-id bases, layers, procedure-data keys, setting keys and sound names. All are compile-time
 * constants except the two layer ids, which are looked up once from their names when the Layer
 * class is initialised. Keys and names must keep their text, because a value stored under the old
 * text is not found under a new one.
 */
using Kestova.Platform.Engine.Objects;

namespace Kestova.Definition;

public static partial class Constant
{
    /// <summary>Load priorities of asset kinds.</summary>
    public static class AssetPriority
    {
        /// <summary>
        /// Priorities run from 0 for scenes to 100 for the config, data-table and dictionary
        /// assets; kinds with the same number have no order between them here.
        /// </summary>
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
        public const int SoundAsset = 30;
        public const int UIFormAsset = 50;
        public const int UISoundAsset = 30;
        public const int BucketAsset = 80;
        public const int BallAsset = 80;
    }

    /// <summary>Bases of entity serial ids.</summary>
    public static class SerialId
    {
        /// <summary>
        /// The bases lie 10000 apart, so bucket ids counted up from 10000 reach the first ball id
        /// after 10000 buckets.
        /// </summary>
        public const int BucketSerialId = 10000;
        public const int BallSerialId = 20000;
    }

    public static class Layer
    {
        public const string DefaultLayerName = "Default";
        public const string UILayerName = "UI";
        /// <summary>
        /// Taken from the name at run time, so the number follows the engine's layer list.
        /// </summary>
        public static readonly int DefaultLayerId = Layers.NameToLayer(DefaultLayerName);
        public static readonly int UILayerId = Layers.NameToLayer(UILayerName);
    }

    /// <summary>Keys of the procedure machine's data.</summary>
    public static class ProcedureData
    {
        public const string NextSceneId = "NextSceneId";
        /// <summary>
        /// A string key, not the GameType enum; inside this class the bare name means the key.
        /// </summary>
        public const string GameType = "GameType";
        public const string ProcedureTAG = "Procedure";
    }

    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string QualityLevel = "Setting.QualityLevel";
        /// <summary>
        /// {0} takes the sound group's name: "Music" gives "Setting.MusicMuted", the same text as
        /// MusicMuted below. The pattern and the fixed keys must therefore change together, or the
        /// same setting would be kept under two names.
        /// </summary>
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string Vibrate = "Setting.Vibrate";
        public const string Indicator = "Setting.Indicator";
        public const string BubblePattern = "Setting.BubblePattern";
    }

    /// <summary>Sound asset names; Music1 to Music3 play in the morning, afternoon and night.</summary>
    public static class Sound
    {
        public const string Click = "Click";
        public const string ClosePhone = "ClosePhone";
        public const string ClosePopup = "ClosePopup";
        public const string CollectWheat = "CollectWheat";
        public const string MemoryCardsSame = "MemoryCardsSame";
        public const string OpenPhone = "OpenPhone";
        public const string OpenPopup = "OpenPopup";
        public const string PhoneTips = "PhoneTips";
        public const string Music1 = "Music1";
        public const string Music2 = "Music2";
        public const string Music3 = "Music3";
        public const string BallUp = "BallUp";
        public const string BallDown = "BallDown";
        public const string BallOver = "BallOver";
    }
}
