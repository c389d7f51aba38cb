/*
 * Tells bus listeners how a form request ended: opened, failed to open, or closed. The form
 * manager fills an instance through the static Create and fires it at once; Clear puts the fields
 * back to empty values, so that no form, group or user data stays referenced from it. Cancelling a
 * form that is still loading fires none of these, nor does closing the open forms at shutdown.
 */
using Kestova.Platform.Framework.Events;

namespace Kestova.Platform.Framework.UI;

/// <summary>A form has opened: the form and the user data it was opened with.</summary>
public sealed class FormOpenedEventArgs : BusEventArgs<FormOpenedEventArgs>
{
    public Form? Form { get; private set; }

    /// <summary>Real seconds from the request to the open.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>
    /// Fired once the logic's open and the group's depth pass have run, for new and reused
    /// instances alike.
    /// </summary>
    public static FormOpenedEventArgs Create(Form form, float duration, object? userData)
    {
        var e = Acquire();
        e.Form = form;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        Form = null;
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A form could not be opened: its asset failed to load, had no form logic, or its group does not exist.</summary>
public sealed class FormOpenFailedEventArgs : BusEventArgs<FormOpenFailedEventArgs>
{
    /// <summary>
    /// Serials count up from 1, so 0 marks a cleared instance.
    /// </summary>
    public int SerialId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    /// <summary>
    /// A name and not a group, because asking for a group that does not exist is one of the
    /// failures.
    /// </summary>
    public string GroupName { get; private set; } = string.Empty;

    public bool PauseCoveredForm { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public static FormOpenFailedEventArgs Create(int serialId, string assetName, string groupName, bool pauseCoveredForm, string errorMessage, object? userData)
    {
        var e = Acquire();
        e.SerialId = serialId;
        e.AssetName = assetName;
        e.GroupName = groupName;
        e.PauseCoveredForm = pauseCoveredForm;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        AssetName = GroupName = ErrorMessage = string.Empty;
        PauseCoveredForm = false;
        UserData = null;
    }
}

/// <summary>A form has closed.</summary>
public sealed class FormClosedEventArgs : BusEventArgs<FormClosedEventArgs>
{
    public int SerialId { get; private set; }

    public string AssetName { get; private set; } = string.Empty;

    public FormGroup? Group { get; private set; }

    /// <summary>
    /// What was passed to the close call, not the data the form was opened with.
    /// </summary>
    public object? UserData { get; private set; }

    /// <summary>
    /// Takes the id and asset as values, since the form instance is kept for reuse and gets another
    /// serial id at its next opening.
    /// </summary>
    public static FormClosedEventArgs Create(int serialId, string assetName, FormGroup group, object? userData)
    {
        var e = Acquire();
        e.SerialId = serialId;
        e.AssetName = assetName;
        e.Group = group;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        AssetName = string.Empty;
        Group = null;
        UserData = null;
    }
}
