using Kestova.Platform.Framework.Events;
using Kestova.Props;

namespace Kestova.Event;

/// <summary>The base of the suitcase screen's events about one kind and id of item: each subclass gets its own id and a pooled instance.</summary>
public abstract class PropsKindEventArgs<TSelf> : BusEventArgs<TSelf> where TSelf : PropsKindEventArgs<TSelf>, new()
{
    public PropsType PropsType { get; private set; }

    public int PropId { get; private set; }

    public override void Clear() => Set(PropsType.Food, 0);

    public static TSelf Create(PropsType propsType, int propId)
    {
        var e = Acquire();
        e.Set(propsType, propId);
        return e;
    }

    protected void Set(PropsType propsType, int propId)
    {
        PropsType = propsType;
        PropId = propId;
    }
}

/// <summary>The same for events about one placed item, which also carry its guid.</summary>
public abstract class PropsItemEventArgs<TSelf> : PropsKindEventArgs<TSelf> where TSelf : PropsItemEventArgs<TSelf>, new()
{
    public string? Guid { get; private set; }

    public override void Clear()
    {
        base.Clear();
        Guid = null;
    }

    public static TSelf Create(PropsType propsType, int propId, string? guid)
    {
        var e = Create(propsType, propId);
        e.Guid = guid;
        return e;
    }

    protected void Set(PropsType propsType, int propId, string? guid)
    {
        Set(propsType, propId);
        Guid = guid;
    }
}

/// <summary>An item dragged out of a list landed in the drop area for the first time.</summary>
public sealed class PersonalPropsItemFirstPutEventArgs : PropsKindEventArgs<PersonalPropsItemFirstPutEventArgs>
{
    public PersonalPropsItemFirstPutEventArgs()
    {
    }

    public PersonalPropsItemFirstPutEventArgs(PropsType propsType, int propId) => Set(propsType, propId);
}

/// <summary>A placed item goes back to its list: dropped outside the drop area, or the older of two tickets.</summary>
public sealed class PersonalPropsItemRecoverEventArgs : PropsItemEventArgs<PersonalPropsItemRecoverEventArgs>
{
    public PersonalPropsItemRecoverEventArgs()
    {
    }

    public PersonalPropsItemRecoverEventArgs(PropsType propsType, int propId, string? guid) => Set(propsType, propId, guid);
}

/// <summary>A placed item sits well. Available to listeners; the suitcase screen itself neither raises nor hears it.</summary>
public sealed class PersonalItemPutSuccessEventArgs : PropsItemEventArgs<PersonalItemPutSuccessEventArgs>
{
    public PersonalItemPutSuccessEventArgs()
    {
    }

    public PersonalItemPutSuccessEventArgs(PropsType propsType, int propId, string? guid) => Set(propsType, propId, guid);
}

/// <summary>The suitcase was saved as the packed suitcase.</summary>
public sealed class SuitcaseSaveEventArgs : UserDataEventArgs<SuitcaseSaveEventArgs>
{
    public SuitcaseSaveEventArgs()
    {
    }

    public SuitcaseSaveEventArgs(object? userData)
        : base(userData)
    {
    }
}
