using ZekBall.Backend.Options;

namespace ZekBall.Backend.Auth;

/// <summary>
/// Limits failed sign-ins in fixed windows, per (user name, address) and per address. Only failures count, so
/// the owner signing in often is never held up, and a stranger's guesses from elsewhere cannot lock the owner's
/// address out. Each attempt is counted while it runs and given back when it succeeds, so guesses sent in
/// parallel cannot slip past the limit.
/// </summary>
internal sealed class SignInLimiter(BackendOptions options, TimeProvider time)
{
    // Expired windows are dropped once this many are kept.
    private const int SweepAbove = 4096;

    private readonly Lock _lock = new();
    private readonly Dictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private readonly TimeSpan _length = TimeSpan.FromSeconds(Math.Max(1, options.SignIn.WindowSeconds));
    private readonly int _perPair = Math.Max(1, options.SignIn.PerUserNameAndAddressLimit);
    private readonly int _perAddress = Math.Max(1, options.SignIn.PerAddressLimit);

    /// <summary>
    /// True when the attempt may go ahead (it counts as a failure until <see cref="Succeeded"/>); otherwise
    /// the time left in the window that refused it.
    /// </summary>
    public bool TryBegin(string userName, string address, out TimeSpan retryAfter)
    {
        var pair = PairKey(userName, address);
        var byAddress = AddressKey(address);
        var now = time.GetUtcNow();
        lock (_lock)
        {
            if (_windows.Count > SweepAbove)
            {
                Sweep(now);
            }

            var pairWindow = Current(pair, now);
            var addressWindow = Current(byAddress, now);
            if (pairWindow.Failures >= _perPair || addressWindow.Failures >= _perAddress)
            {
                var pairLeft = pairWindow.Failures >= _perPair ? pairWindow.Start + _length - now : TimeSpan.Zero;
                var addressLeft = addressWindow.Failures >= _perAddress ? addressWindow.Start + _length - now : TimeSpan.Zero;
                retryAfter = pairLeft > addressLeft ? pairLeft : addressLeft;
                if (retryAfter < TimeSpan.FromSeconds(1))
                {
                    retryAfter = TimeSpan.FromSeconds(1);
                }

                return false;
            }

            _windows[pair] = pairWindow with { Failures = pairWindow.Failures + 1 };
            _windows[byAddress] = addressWindow with { Failures = addressWindow.Failures + 1 };
        }

        retryAfter = TimeSpan.Zero;
        return true;
    }

    /// <summary>Gives back the attempt <see cref="TryBegin"/> counted: a right password is no failure.</summary>
    public void Succeeded(string userName, string address)
    {
        lock (_lock)
        {
            GiveBack(PairKey(userName, address));
            GiveBack(AddressKey(address));
        }
    }

    private static string PairKey(string userName, string address) => "u\n" + userName.Trim().ToUpperInvariant() + "\n" + address;

    private static string AddressKey(string address) => "a\n" + address;

    private Window Current(string key, DateTimeOffset now) =>
        _windows.TryGetValue(key, out var window) && now - window.Start < _length ? window : new Window(now, 0);

    private void GiveBack(string key)
    {
        if (_windows.TryGetValue(key, out var window) && window.Failures > 0)
        {
            _windows[key] = window with { Failures = window.Failures - 1 };
        }
    }

    private void Sweep(DateTimeOffset now)
    {
        var expired = new List<string>();
        foreach (var (key, window) in _windows)
        {
            if (now - window.Start >= _length)
            {
                expired.Add(key);
            }
        }

        foreach (var key in expired)
        {
            _windows.Remove(key);
        }
    }

    private readonly record struct Window(DateTimeOffset Start, int Failures);
}
