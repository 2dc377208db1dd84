using System.Collections.Concurrent;

namespace Tessera.DataService;

/// <summary>
/// Failed logins per remote address: a burst of them, then a few a minute. An address over that is refused
/// before its token is looked at, until its allowance has grown back; a valid token from it waits too.
/// </summary>
internal sealed class FailedLogins(int burst, int perMinute, TimeProvider? clock = null)
{
    /// <summary>Addresses kept before those whose allowance has grown back whole are forgotten.</summary>
    private const int KeptAddresses = 10_000;

    private readonly TimeProvider _clock = clock ?? TimeProvider.System;
    private readonly ConcurrentDictionary<string, Allowance> _addresses = new(StringComparer.Ordinal);

    /// <summary>How long a held-back address waits for its next try.</summary>
    public int RetryAfterSeconds { get; } = (int)Math.Ceiling(60.0 / perMinute);

    /// <summary>Whether <paramref name="address"/> has used up its failures and is refused for now.</summary>
    public bool IsHeldBack(string address) => _addresses.TryGetValue(address, out var a) && a.Left(Now, burst, perMinute) < 1;

    /// <summary>Counts one failure of <paramref name="address"/>; true when it was its last one before being held back.</summary>
    public bool Fail(string address)
    {
        if (_addresses.Count >= KeptAddresses)
        {
            Forget();
        }
        var left = _addresses.GetOrAdd(address, _ => new Allowance(burst, Now)).Spend(Now, burst, perMinute);
        return left is >= 0 and < 1;
    }

    private double Now => _clock.GetTimestamp() / (double)_clock.TimestampFrequency;

    private void Forget()
    {
        foreach (var (address, a) in _addresses)
        {
            if (a.Left(Now, burst, perMinute) >= burst)
            {
                _addresses.TryRemove(address, out _);
            }
        }
    }

    /// <summary>The failures an address may still make; grows back by <c>perMinute</c> a minute up to the burst.</summary>
    private sealed class Allowance(double left, double at)
    {
        private readonly Lock _lock = new();
        private double _left = left;
        private double _at = at;

        public double Left(double now, int burst, int perMinute)
        {
            lock (_lock)
            {
                return Grow(now, burst, perMinute);
            }
        }

        /// <summary>Spends one failure; what is left after it, or -1 when there was none to spend.</summary>
        public double Spend(double now, int burst, int perMinute)
        {
            lock (_lock)
            {
                if (Grow(now, burst, perMinute) < 1)
                {
                    return -1;
                }
                _left -= 1;
                return _left;
            }
        }

        private double Grow(double now, int burst, int perMinute)
        {
            _left = Math.Min(burst, _left + ((now - _at) * perMinute / 60.0));
            _at = now;
            return _left;
        }
    }
}
