using Kestova.Platform.Android;
using Kestova.Platform.Engine.Logging;

/// <summary>
/// One of the maker's Android libraries, called through the engine's bridge by its class name, with the current
/// activity of the engine's player class where a call takes it; the class and the activity are looked up on first
/// use in a run. A class, method or activity the bridge lacks is logged as an error and the call gives nothing, so a
/// screen never fails for a missing library.
/// </summary>
internal sealed class MakerAndroidLibrary
{
    private readonly string _className;
    private JavaBridge? _run;
    private JavaClassRef? _class;
    private object? _activity;
    private bool _initialised;

    public MakerAndroidLibrary(string className) => _className = className;

    /// <summary>Whether the library was initialised in this run.</summary>
    public bool IsInitialised
    {
        get
        {
            Bind();
            return _initialised;
        }

        set
        {
            Bind();
            _initialised = value;
        }
    }

    public void Call(string method, params object?[] args) => Invoke(method, withActivity: false, args);

    /// <summary>Calls with the current activity before <paramref name="args"/>.</summary>
    public void CallWithActivity(string method, params object?[] args) => Invoke(method, withActivity: true, args);

    /// <summary>Calls with the current activity; the text form of what the call returns, or none.</summary>
    public string? TextWithActivity(string method) => Invoke(method, withActivity: true, Array.Empty<object?>())?.ToString();

    private object? Invoke(string method, bool withActivity, object?[] args)
    {
        Bind();
        try
        {
            _class ??= new JavaClassRef(_className);
            if (!withActivity) return _class.InvokeStatic<object>(method, args);
            _activity ??= new JavaClassRef(AndroidPlayer.ClassName).GetStatic<object>(AndroidPlayer.CurrentActivityField);
            return _class.InvokeStatic<object>(method, args.Prepend(_activity).ToArray());
        }
        catch (JavaBridgeException ex)
        {
            EngineLog.Error(ex.Message);
            return null;
        }
    }

    // What was looked up belongs to the run it was looked up in.
    private void Bind()
    {
        var bridge = JavaBridge.Current;
        if (ReferenceEquals(bridge, _run)) return;
        _run = bridge;
        _class = null;
        _activity = null;
        _initialised = false;
    }
}
