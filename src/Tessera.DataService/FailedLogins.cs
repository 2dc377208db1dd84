using System.Threading.RateLimiting;

namespace Tessera.DataService;

/// <summary>
/// Failed logins per remote address: a burst of them, then a few a minute. An address over that is refused
/// before its token is looked at, until its allowance has grown back; a valid token from it waits too.
/// </summary>
internal sealed class FailedLogins : IDisposable
{
    private readonly PartitionedRateLimiter<string> _allowance;

    public FailedLogins(int burst, int perMinute)
    {
        RetryAfterSeconds = (int)Math.Ceiling(60.0 / perMinute);
        _allowance = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = 1,
            ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / perMinute),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>How long a held-back address waits for its next try.</summary>
    public int RetryAfterSeconds { get; }

    /// <summary>Whether <paramref name="address"/> has used up its failures and is refused for now.</summary>
    public bool IsHeldBack(string address)
    {
        using var lease = _allowance.AttemptAcquire(address, 0);
        return !lease.IsAcquired;
    }

    /// <summary>Counts one failure of <paramref name="address"/>; true when it was its last one before being held back.</summary>
    public bool Fail(string address)
    {
        using (var lease = _allowance.AttemptAcquire(address, 1))
        {
            if (!lease.IsAcquired)
            {
                return false;
            }
        }
        return IsHeldBack(address);
    }

    public void Dispose() => _allowance.Dispose();
}
