using ZekBall.Platform.Hosting;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Backend;

/// <summary>
/// One backend request of <see cref="LumoApiManager"/>: the web request (or the reason it was never sent), its
/// outcome once complete, and the promise that its end is announced exactly once.
/// </summary>
internal sealed class ApiCall : IWaitCondition
{
    private readonly GameHost _host;
    private readonly Action _announceEnd;
    private readonly WebRequest? _request;
    private readonly string? _refusal;
    private Action? _ownerWatch;
    private int _sentFrame;
    private bool _ended;

    public ApiCall(GameHost host, Action announceEnd, WebRequest request)
    {
        _host = host;
        _announceEnd = announceEnd;
        _request = request;
    }

    public ApiCall(GameHost host, Action announceEnd, string refusal)
    {
        _host = host;
        _announceEnd = announceEnd;
        _refusal = refusal;
    }

    public bool IsComplete => _request == null || _request.IsComplete;

    /// <summary>A completed exchange with a status code below 400.</summary>
    public bool Succeeded =>
        _request is { IsComplete: true } r
        && (r.Result == WebRequestResult.Success
            || (r.Result == WebRequestResult.ProtocolError && r.StatusCode is > 0 and < 400));

    public int StatusCode => _request?.StatusCode ?? 0;

    public string Text => _request?.Text ?? string.Empty;

    public string Error => _refusal ?? _request?.Error ?? string.Empty;

    /// <summary>The web client's name for the outcome.</summary>
    public string ResultName =>
        _request == null ? nameof(WebRequestResult.ConnectionError) : _request.Result.ToString();

    /// <summary>
    /// Sends for a routine that yields this call. That routine belongs to the caller's component and stops with
    /// it; if it has not resumed by the end of a frame after the reply arrived, it was stopped, and the end is
    /// announced here instead, so a wait indication never stays up.
    /// </summary>
    public ApiCall SendForRoutine()
    {
        _sentFrame = _host.Time.FrameCount;
        if (_request == null)
        {
            WatchOwner();
        }
        else
        {
            _request.Completed += _ => WatchOwner();
            _request.Send();
        }

        return this;
    }

    /// <summary>Sends and hands the completed call to <paramref name="onComplete"/> on the main thread.</summary>
    public void SendThen(Action<ApiCall> onComplete)
    {
        if (_request == null)
        {
            _host.MainThread.Post(() => onComplete(this));
            return;
        }

        _request.Completed += _ => onComplete(this);
        _request.Send();
    }

    /// <summary>Announces the end of the request; only the first call does anything.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        StopWatching();
        _announceEnd();
    }

    private void WatchOwner()
    {
        if (_ended || _ownerWatch != null)
        {
            return;
        }

        _ownerWatch = CheckOwner;
        _host.FrameEnded += _ownerWatch;
    }

    // A live routine resumes in the first frame after the one it yielded in, once the reply is in.
    private void CheckOwner()
    {
        if (_ended)
        {
            StopWatching();
        }
        else if (_host.Time.FrameCount > _sentFrame)
        {
            End();
        }
    }

    private void StopWatching()
    {
        if (_ownerWatch != null)
        {
            _host.FrameEnded -= _ownerWatch;
            _ownerWatch = null;
        }
    }
}
