/*
 * Limits a message rate by refilling tokens from the seconds elapsed between TryTake calls, so no
 * timer runs.
 */
namespace ZekBall.Platform.Networking;

/// <summary>A token bucket: <c>perSecond</c> messages a second, with a burst of as many.</summary>
internal sealed class MessageBudget
{
    private readonly float _perSecond;
    private float _tokens;
    private float _last = float.NaN;

    public MessageBudget(int perSecond)
    {
        _perSecond = Math.Max(1, perSecond);
        _tokens = _perSecond;
    }

    public bool TryTake(float now)
    {
        if (!float.IsNaN(_last))
        {
            // At 10 a second, an empty bucket holds 2.5 tokens after 0.25 s: two calls pass, a
            // third fails.
            _tokens = Math.Min(_perSecond, _tokens + ((now - _last) * _perSecond));
        }

        _last = now;
        if (_tokens < 1f)
        {
            return false;
        }

        _tokens -= 1f;
        return true;
    }
}
