namespace Lanelight.Game.Diagnostics;

/// <summary>
/// An analytics client: initialised once with an environment name, then told to start collecting, then fed
/// named custom events. Recording before initialisation has completed throws
/// <see cref="AnalyticsNotInitializedException"/>.
/// </summary>
public interface IAnalyticsService
{
    /// <summary>Starts the client for the named environment ("development", "preproduction", "production").</summary>
    Task InitializeAsync(string environmentName);

    /// <summary>Consent is given: events recorded from now on are kept. Events recorded before are dropped.</summary>
    void StartDataCollection();

    void RecordEvent(string eventName, AnalyticsParameters parameters);

    void RecordEvent(string eventName);
}

/// <summary>The analytics client was used before its initialisation completed.</summary>
public sealed class AnalyticsNotInitializedException : InvalidOperationException
{
    public AnalyticsNotInitializedException()
        : base("Analytics services are not initialized: events can only be recorded after InitializeAsync has completed")
    {
    }
}
