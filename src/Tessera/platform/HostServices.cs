namespace Tessera.Platform;

/// <summary>Everything the host provides to the game. Tests fill it with small in-memory fakes.</summary>
public sealed class HostServices
{
    public required IClock Clock { get; init; }

    public required IDeviceInfo Device { get; init; }

    public required IPreferenceStore Preferences { get; init; }

    public required IHttpClient Http { get; init; }

    public required IAudio Audio { get; init; }

    public required IApplication Application { get; init; }

    public required ITextMeasure TextMeasure { get; init; }

    /// <summary>Where the data service's token is kept; without one, in memory for the run.</summary>
    public ISecretStore Secrets { get; init; } = new MemorySecretStore();

    /// <summary>The clipboard text fields paste from; without one, nothing is pasted.</summary>
    public IClipboard Clipboard { get; init; } = EmptyClipboard.Instance;

    /// <summary>The ad mediation SDK; without one, no advert is ever available.</summary>
    public IAdMediationSdk AdMediation { get; init; } = InertAdMediationSdk.Instance;

    /// <summary>The analytics SDK; without one, events are dropped.</summary>
    public IAnalyticsSdk Analytics { get; init; } = InertAnalyticsSdk.Instance;

    /// <summary>The attribution SDK; without one, events are dropped.</summary>
    public IAttributionSdk Attribution { get; init; } = InertAttributionSdk.Instance;
}
