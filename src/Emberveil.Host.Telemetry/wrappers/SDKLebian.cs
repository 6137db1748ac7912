using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// The download accelerator: on Android, when <see cref="AppConst.IsUseLebian"/> is set, holds the activity and the
/// accelerator class and tells it when packaged resources are being extracted. Without either it does nothing.
/// </summary>
public class SDKLebian : HostSingleton<SDKLebian>
{
    public const string LebianClassName = "com.excelliance.lbsdk.LebianSdk";

    AndroidObject? _activity;
    AndroidClass? _lebian;

    protected override void OnStarted()
    {
        if (!AppConst.IsUseLebian || !SDKPluginClass.IsPresent) return;
        _activity = SDKPluginClass.Member("mInstActivity");
        // a build without the accelerator has no such class: the calls then stay inert
        _lebian = AndroidClasses.IsRegistered(LebianClassName) ? AndroidClasses.Find(LebianClassName) : null;
    }

    public void SetResExtracting(bool extracting)
    {
        if (_activity != null && _lebian != null) _lebian.CallStatic("setResExtracting", _activity, extracting);
    }
}
