/*
 * Tells event bus listeners how a play request ended: one argument type for a sound that started,
 * one for a sound that did not, with the reason. SoundManager fills them through Create and fires
 * them, and the serial id ties each to the PlaySound call that returned it.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.Sound;

/// <summary>Why a sound did not play.</summary>
public enum SoundPlayError
{
    UnknownGroup,
    GroupHasNoAgent,
    /// <summary>
    /// Every agent of the group was in use, and none held a sound that the requested priority may
    /// replace.
    /// </summary>
    IgnoredForLowPriority,
    AssetLoadFailed,
    AssetNotASound,
}

/// <summary>A sound has started.</summary>
public sealed class SoundPlayedEventArgs : BusEventArgs<SoundPlayedEventArgs>
{
    public int SerialId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// The agent may take another sound later, so compare its SerialId with this one before acting
    /// on a kept reference.
    /// </summary>
    public SoundAgent? Agent { get; private set; }

    public object? UserData { get; private set; }

    public static SoundPlayedEventArgs Create(int serialId, string assetName, SoundAgent agent, object? userData)
    {
        var e = Acquire();
        e.SerialId = serialId;
        e.AssetName = assetName;
        e.Agent = agent;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        AssetName = string.Empty;
        // Drops the references, so that a cleared instance keeps neither the agent nor the
        // caller's data alive.
        Agent = null;
        UserData = null;
    }
}

/// <summary>A sound could not play.</summary>
public sealed class SoundPlayFailedEventArgs : BusEventArgs<SoundPlayFailedEventArgs>
{
    public int SerialId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    public string GroupName { get; private set; } = string.Empty;

    public SoundPlayError Error { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static SoundPlayFailedEventArgs Create(int serialId, string assetName, string groupName, SoundPlayError error, string message, object? userData)
    {
        var e = Acquire();
        e.SerialId = serialId;
        e.AssetName = assetName;
        e.GroupName = groupName;
        e.Error = error;
        e.ErrorMessage = message;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        AssetName = GroupName = ErrorMessage = string.Empty;
        // The default is UnknownGroup, the first member, so a cleared instance still reads as an
        // error.
        Error = default;
        UserData = null;
    }
}
