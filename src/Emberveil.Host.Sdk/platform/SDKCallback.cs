/*
 * Turns the plug-in's text answers into C# events along three routes: login answers go through
 * LoginAnswer, bare notices through Signal, and OnPay, RateApp and CommonCallback open their own
 * payload. Each route unwraps the text with PlatformJson.TryOpenLogged and ends in Raise, which
 * contains handler exceptions. SDKMarlowGame2 subscribes in its Init and then passes this
 * component to the platform, so handlers are in place before answers are expected.
 */
using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// Receives the platform plug-in's asynchronous answers (methods called by name with one result text) and raises
/// its events. An event without subscribers is not raised; the four login methods read their answer first, the
/// others do nothing at all without a subscriber. A failed answer raises the failure event where there is one
/// (`OnLoginError`, or `OnCharge` with code "0") and is logged; nothing throws to the engine or the scripts.
/// </summary>
public class SDKCallback : Component
{
#pragma warning disable IDE1006 // record names are the plug-in's
    public sealed class P_CommonCallbackData { public string methodName = ""; public string msg = ""; }
    public sealed class P_ReceiveCodeData { public string code = ""; public string msg = ""; public string extra = ""; }
#pragma warning restore IDE1006

    public event Action<P_LoginData>? OnLoginCallback;
    public event Action<P_LoginData>? OnSdkAccountReload;
    public event Action<P_LoginData>? OnSdkAccountChange;
    public event Action<P_LoginData>? OnChannelAccountChange;
    /// <summary>
    /// Shared by the four login methods, so a subscriber gets the failure text but not which method
    /// failed.
    /// </summary>
    public event Action<string>? OnLoginError;
    /// <summary>
    /// The arguments are code, message and extra, in that order.
    /// </summary>
    public event Action<string, string, string>? OnCharge;
    public event Action? OnShareScreenshots;
    public event Action? OnRequestExitGame;
    public event Action? OnExitGame;
    public event Action? OnShowAdVideo;
    public event Action<string>? OnRateApp;
    public event Action<string, string>? OnCommonCallback;

    public void OnLogin(string text) => LoginAnswer(nameof(OnLogin), text, OnLoginCallback);
    public void OnRelogin(string text) => LoginAnswer(nameof(OnRelogin), text, OnSdkAccountReload);
    public void OnAccountChangeInGame(string text) => LoginAnswer(nameof(OnAccountChangeInGame), text, OnSdkAccountChange);

    /// <summary>Fires <see cref="OnChannelAccountChange"/> at most once per subscription: it is emptied whatever the answer.</summary>
    public void OnChannelAccountChangeInGame(string text)
    {
        // Taken and emptied before the answer is handled, so a handler that subscribes again while
        // it runs keeps its new subscription. Emptying afterwards would discard it.
        var handlers = OnChannelAccountChange;
        OnChannelAccountChange = null;
        LoginAnswer(nameof(OnChannelAccountChangeInGame), text, handlers);
    }

    public void OnPay(string text)
    {
        var handlers = OnCharge;
        if (handlers == null) return;
        if (!PlatformJson.TryOpenLogged(text, nameof(OnPay), out var payload, out var error))
        {
            Raise(nameof(OnPay), () => handlers(P_Result.FAIL, error, ""));
            return;
        }
        var data = PlatformJson.Read<P_PaymentData>(payload);
        if (data == null)
        {
            // Built outside the lambda so that the error is logged before any handler runs.
            var unreadable = Unreadable(nameof(OnPay), payload);
            Raise(nameof(OnPay), () => handlers(P_Result.FAIL, unreadable, ""));
            return;
        }
        // The code is passed on unchecked, so a subscriber must compare it itself; reaching
        // OnCharge does not mean the payment succeeded. A null member arrives as empty text.
        Raise(nameof(OnPay), () => handlers(data.code ?? "", data.msg ?? "", data.extra ?? ""));
    }

    public void ShareScreenshots(string text) => Signal(nameof(ShareScreenshots), text, OnShareScreenshots);
    public void RequestExitGame(string text) => Signal(nameof(RequestExitGame), text, OnRequestExitGame);
    public void DoExitGame(string text) => Signal(nameof(DoExitGame), text, OnExitGame);
    public void ShowAdVideo(string text) => Signal(nameof(ShowAdVideo), text, OnShowAdVideo);

    public void RateApp(string text)
    {
        var handlers = OnRateApp;
        if (handlers == null || !PlatformJson.TryOpenLogged(text, nameof(RateApp), out var payload, out _)) return;
        // Hands over the opened payload as it is, without reading a record from it.
        Raise(nameof(RateApp), () => handlers(payload));
    }

    public void CommonCallback(string text)
    {
        var handlers = OnCommonCallback;
        if (handlers == null || !PlatformJson.TryOpenLogged(text, nameof(CommonCallback), out var payload, out _)) return;
        var data = PlatformJson.Read<P_CommonCallbackData>(payload);
        // There is no failure event for this answer, so an unreadable one is only logged and
        // subscribers hear nothing.
        if (data == null) { Unreadable(nameof(CommonCallback), payload); return; }
        Raise(nameof(CommonCallback), () => handlers(data.methodName ?? "", data.msg ?? ""));
    }

    /// <summary>Empties all twelve events.</summary>
    public void Clear()
    {
        OnLoginCallback = OnSdkAccountReload = OnSdkAccountChange = OnChannelAccountChange = null;
        OnLoginError = null;
        OnCharge = null;
        OnShareScreenshots = OnRequestExitGame = OnExitGame = OnShowAdVideo = null;
        OnRateApp = null;
        OnCommonCallback = null;
    }

    /// <summary>
    /// Raises either the success handlers or OnLoginError, never both. Code "1" calls success with
    /// the record; code "2" with msg "x" calls OnLoginError("x"). The success handlers are those
    /// the caller read at the start, while OnLoginError is read only once a failure is known.
    /// </summary>
    void LoginAnswer(string method, string text, Action<P_LoginData>? success)
    {
        string failure;
        if (!PlatformJson.TryOpenLogged(text, method, out var payload, out var error)) failure = error;
        else if (PlatformJson.Read<P_LoginData>(payload) is not { } data) failure = Unreadable(method, payload);
        // only "1" is a success: "2" (finish) and anything else are failures
        else if (data.code == P_Result.SUCCESS)
        {
            // A success without a subscriber still returns here, so it is not reported as a
            // failure.
            if (success != null) Raise(method, () => success(data));
            return;
        }
        else failure = data.msg ?? "";
        var onError = OnLoginError;
        if (onError != null) Raise(method, () => onError(failure));
    }

    void Signal(string method, string text, Action? handlers)
    {
        // The payload is discarded, but the text must still open properly: a failed answer raises
        // nothing. With no handlers it is not even opened, so nothing is logged.
        if (handlers == null || !PlatformJson.TryOpenLogged(text, method, out _, out _)) return;
        Raise(method, handlers);
    }

    static string Unreadable(string method, string payload)
    {
        // Only the length goes into the message, such as "unreadable answer [37 characters]",
        // because a login payload can hold session data that should stay out of the log.
        var error = "unreadable answer [" + payload.Length + " characters]";
        PlatformJson.LogCallbackError(error, method);
        return error;
    }

    static void Raise(string method, Action raise)
    {
        // One try surrounds the whole handler list, so the first handler that throws stops those
        // after it; the exception is logged and the caller carries on.
        try { raise(); }
        catch (Exception e) { DebugEx.LogError("SDKCallback " + method + " handler failed: " + e.GetType().Name + ": " + e.Message); }
    }
}
