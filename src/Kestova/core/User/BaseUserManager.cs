using Kestova.Platform.Framework.Resources;

namespace Kestova.User;

/// <summary>What an account service reports after it initialised.</summary>
public interface IUserInitListener
{
    void OnSuccess();

    void OnFailure(UserCallbackCode errCode);
}

/// <summary>
/// The base of the account managers: hooks that a platform account service implements; here none does
/// anything. The first manager made loads the build configuration once.
/// </summary>
public abstract class BaseUserManager
{
    protected static BuildConfig? buildConfig;

    protected static IUserInitListener? initListener;

    protected BaseUserManager()
    {
        buildConfig ??= BuiltinAssets.Load<BuildConfig>(BuildConfig.AssetName);
    }

    public abstract void Init();

    public virtual void onStop()
    {
    }

    public virtual void onResume()
    {
    }

    public virtual void Login()
    {
    }

    public virtual void Logout()
    {
    }

    public virtual void JumpToUserAgreement()
    {
    }

    public virtual void JumpToPrivacyPolicy()
    {
    }

    public virtual void OpenRealName()
    {
    }

    public virtual void Jump()
    {
    }

    public virtual void Exit(Action? onExit)
    {
    }

    public virtual void Verify(Action? onVerifiedSuccess, Action? onVerifiedFailed)
    {
    }

    public abstract void setInitListener(IUserInitListener listener);

    public virtual void setAntiAddiction(Action<UserCallbackCode>? onAntiAddictionResult)
    {
    }

    public virtual void ShowAgeTips()
    {
    }

    public virtual void UseCustomInstallEvent()
    {
    }
}

/// <summary>The account manager of this system: every hook does nothing.</summary>
public sealed class EditorUserManager : BaseUserManager
{
    public override void Init()
    {
    }

    public override void setInitListener(IUserInitListener listener)
    {
    }
}
