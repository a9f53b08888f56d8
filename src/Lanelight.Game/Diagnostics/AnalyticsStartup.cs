using System.Collections;
using Lanelight.Engine;
using Lanelight.Game.Core;

namespace Lanelight.Game.Diagnostics;

/// <summary>Starts an analytics client without holding up the frame loop.</summary>
public static class AnalyticsStartup
{
    /// <summary>
    /// A routine: initialises the client with the environment's name, waits frame by frame until that completes,
    /// then calls <paramref name="consentGiven"/> on the routine's (main) thread. A failure is logged as an error
    /// and ends the routine; the game runs on without analytics.
    /// </summary>
    public static IEnumerator Run(IAnalyticsService service, Env env, Action consentGiven)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentNullException.ThrowIfNull(consentGiven);
        return RunRoutine(service, env, consentGiven);
    }

    private static IEnumerator RunRoutine(IAnalyticsService service, Env env, Action consentGiven)
    {
        Task initialization;
        try
        {
            initialization = service.InitializeAsync(env.Name());
        }
        catch (Exception e)
        {
            Log.Error("Analytics start-up failed: " + e);
            yield break;
        }

        while (!initialization.IsCompleted) yield return null;

        if (!initialization.IsCompletedSuccessfully)
        {
            var reason = initialization.Exception?.GetBaseException();
            Log.Error("Analytics start-up failed: " + (reason?.ToString() ?? "initialisation was cancelled"));
            yield break;
        }

        try
        {
            consentGiven();
        }
        catch (Exception e)
        {
            Log.Error("Analytics start-up failed: " + e);
        }
    }
}
