using Kestova.Definition;
using Kestova.Platform.Android;

namespace Kestova.Utils;

/// <summary>Vibration through the app's own Java class.</summary>
public static class NativeUtil
{
    public const string JavaClassName = "com.kestova.util.NativeUtil";
    public const string VibrateMethod = "vibrate";

    private const string TAG = "Native";

    private static JavaClassRef? _nativeClass;

    /// <summary>
    /// When the setting "Setting.Vibrate" (default on) is on, vibrates: waits <paramref name="rate"/> ms, then
    /// vibrates <paramref name="ms"/> ms, once. <paramref name="level"/> is not passed on.
    /// </summary>
    public static void Vibrate(long ms, long rate, int level)
    {
        if (!GameEntry.Setting.GetBool(Constant.Setting.Vibrate, true)) return;
        var native = _nativeClass ??= Lookup();
        if (native == null) return;
        try
        {
            native.InvokeStatic(VibrateMethod, new[] { rate, ms, 0L, 0L }, -1);
        }
        catch (JavaBridgeException ex)
        {
            KestovaLogger.LogError(TAG, ex.Message);
        }
    }

    // Looked up on first use; a lookup that failed is tried again at the next call.
    private static JavaClassRef? Lookup()
    {
        try
        {
            return new JavaClassRef(JavaClassName);
        }
        catch (JavaBridgeException ex)
        {
            KestovaLogger.LogError(TAG, ex.Message);
            return null;
        }
    }
}
