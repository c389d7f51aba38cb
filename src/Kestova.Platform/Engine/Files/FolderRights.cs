namespace Kestova.Platform.Engine.Files;

/// <summary>
/// Who owns a folder and who may write in it, as asked of the folder: whether it is the user the process acts as
/// (null where the system does not tell), and the rights of its mode (null where it keeps none, as on Windows).
/// </summary>
internal readonly record struct FolderRights(bool? OwnedByThisUser, int? Rights)
{
    // The group's and others' write bits.
    private const int GroupOrOtherWrite = 0x12;

    /// <summary>Whether anyone but the owner may make, rename or remove entries in it: its group or others may write.</summary>
    public bool OthersMayWrite => (Rights & GroupOrOtherWrite) is > 0;

    /// <summary>The owner and rights a statx answer for <see cref="LinuxFileCalls.TypeModeAndOwner"/> holds.</summary>
    public static FolderRights Of(byte[] statxAnswer) =>
        new(BitConverter.ToUInt32(statxAnswer, LinuxFileCalls.OwnerOffset) == LinuxFileCalls.EffectiveUser(), BitConverter.ToUInt16(statxAnswer, LinuxFileCalls.ModeOffset) & ~LinuxFileCalls.TypeBits);
}
