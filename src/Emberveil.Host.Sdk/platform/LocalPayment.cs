using Emberveil.Engine;

namespace Emberveil.Host;

/// <summary>
/// One desktop payment in flight: the signed order posted as an engine web request and polled once per frame, so
/// the frames keep running while it waits (at most <see cref="TimeoutSeconds"/>). A 200 answer pays the order; any
/// other answer, a transport failure or the time-out shows "请求异常" and raises nothing. The answer is logged, at
/// most 64 KiB of it; the order's signature never is.
/// </summary>
sealed class LocalPayment
{
    public const int TimeoutSeconds = 10;
    public const int MaxAnswerBytes = 64 * 1024;
    public const string FailureText = "请求异常";

    readonly WebRequest _request;
    readonly string _orderId;
    readonly Action<string> _paid;

    LocalPayment(WebRequest request, string orderId, Action<string> paid)
    {
        _request = request;
        _orderId = orderId;
        _paid = paid;
    }

    /// <summary>Posts the order; <paramref name="paid"/> gets the order id on a 200 answer, on the main thread.</summary>
    public static void Start(string url, string orderId, string productId, Action<string> paid)
    {
        if (!LocalPayOrder.IsFormSafe(orderId) || !LocalPayOrder.IsFormSafe(productId))
        {
            DebugEx.LogError("local payment refused: the order id or product id is empty or holds characters a form cannot carry");
            PlatformAlerts.ShowAlertOk(FailureText, null);
            return;
        }
        var body = LocalPayOrder.Body(ConfigCatalogue.LocalPayProjectCode.Value, orderId, productId, ConfigCatalogue.LocalPaySignKey.Value);
        var request = WebRequest.PostBody(url, body, LocalPayOrder.ContentType);
        request.Timeout = TimeoutSeconds;
        request.MaxBodyBytes = MaxAnswerBytes;
        DebugEx.Log("local payment: order " + orderId + " posted to " + url);
        var payment = new LocalPayment(request, orderId, paid);
        Engine.Engine.FrameStarting += payment.Poll;
        Engine.Engine.Resetting += payment.Drop;
        request.Send();
    }

    void Poll()
    {
        if (!_request.IsDone) return;
        long code = _request.ResponseCode;
        bool failed = _request.IsNetworkError;
        string said = failed ? _request.Error ?? "" : _request.Text;
        Stop();
        if (failed)
        {
            DebugEx.LogWarning("local payment: order " + _orderId + " failed: " + said);
            PlatformAlerts.ShowAlertOk(FailureText, null);
            return;
        }
        DebugEx.Log("local payment: order " + _orderId + " answered HTTP " + code + ": " + said);
        if (code == 200) _paid(_orderId);
        else PlatformAlerts.ShowAlertOk(FailureText, null);
    }

    void Drop() => Stop();

    void Stop()
    {
        Engine.Engine.FrameStarting -= Poll;
        Engine.Engine.Resetting -= Drop;
        _request.Dispose();
    }
}
