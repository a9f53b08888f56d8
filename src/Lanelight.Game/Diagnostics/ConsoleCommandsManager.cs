using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Persistence;

namespace Lanelight.Game.Diagnostics;

/// <summary>
/// The testers' console commands: reset the wallet, reset or pass the tutorial, change each count of the wallet and
/// the run speed. Each change is saved in the background and answered with "name - done" in the log; taking away
/// more than there is is refused, and says so.
/// </summary>
public sealed class ConsoleCommandsManager : Component
{
    /// <summary>The bus the speed command raises its event on; taken when the manager is created.</summary>
    public static EventManager? eventManager;

    protected override void Awake()
    {
        eventManager = ServiceLocator.Current?.Get<EventManager>();
        RegisterCommands(ConsoleCommands.Console);
    }

    /// <summary>Puts the eight commands on <paramref name="console"/> (again, replacing them, if they are there).</summary>
    public static void RegisterCommands(DebugConsole console)
    {
        console.RegisterCommand("dbreset", "Resets DB to it's fresh empty state", dbreset);
        console.RegisterCommand("tutorialreset", "Player will have to pass tutorial again", tutorialreset);
        console.RegisterCommand("tutorialcomplete", "Pass tutorial", tutorialcomplete);
        console.RegisterCommand("deltacoins", "Coins increment (or decrement if negative)", deltacoins);
        console.RegisterCommand("deltagems", "Gems increment (or decrement if negative)", deltagems);
        console.RegisterCommand("deltaboosts", "Boosts increment (or decrement if negative)", deltaboosts);
        console.RegisterCommand("deltashields", "Shields increment (or decrement if negative)", deltashields);
        console.RegisterCommand("deltaspeed", "Speed increment (or decrement if negative)", deltaspeed);
    }

    public static void dbreset()
    {
        GlobalGameData.Invalidate();
        GlobalGameData.SaveAsync();
        Log.Info("dbreset - done");
    }

    public static void tutorialreset()
    {
        GlobalGameData.ResetTutorial();
        GlobalGameData.SaveAsync();
        Log.Info("tutorialreset - done");
    }

    public static void tutorialcomplete()
    {
        GlobalGameData.CompleteTutorial();
        GlobalGameData.SaveAsync();
        Log.Info("tutorialcomplete - done");
    }

    public static void deltacoins(int delta) =>
        ApplyDelta(delta, "coins", () => GlobalGameData.Coins, GlobalGameData.IncrementCoins, GlobalGameData.DecrementCoins, "deltacoins - done");

    public static void deltagems(int delta) =>
        ApplyDelta(delta, "gems", () => GlobalGameData.Gems, GlobalGameData.IncrementGems, GlobalGameData.DecrementGems, "deltagems - done");

    public static void deltaboosts(int delta) =>
        ApplyDelta(delta, "boosts", () => GlobalGameData.Boosts, GlobalGameData.IncrementBoosts, GlobalGameData.DecrementBoosts, "deltaboosts - done");

    public static void deltashields(int delta) =>
        ApplyDelta(delta, "shields", () => GlobalGameData.Shields, GlobalGameData.IncrementShields, GlobalGameData.DecrementShields, "deltashields - done");

    /// <summary>Adds <paramref name="delta"/> units per second to the run speed through the speed controller's event.</summary>
    public static void deltaspeed(int delta)
    {
        var bus = eventManager ?? throw new InvalidOperationException("the event bus is not there yet; the game has not started");
        bus.TriggerEvent(GameEvent.APPLY_PLAYER_SPEED_DELTA, (float)delta);
        Log.Info("deltaspeed - done");
    }

    /// <summary>
    /// A positive delta is added; a negative one takes |delta| away, which is refused (nothing changes, nothing is
    /// saved) when there is not that much. The record is then saved and the reply logged.
    /// </summary>
    private static void ApplyDelta(int delta, string what, Func<int> count, Func<int, bool> increment, Func<int, bool> decrement, string reply)
    {
        if (delta > 0) increment(delta);
        // -int.MinValue does not fit an int: taking away that much is refused like any amount above the count.
        else if (delta < 0 && (delta == int.MinValue || !decrement(-delta)))
            throw new ConsoleCommandRefusedException($"there {(count() == 1 ? "is" : "are")} {count()} {what}, fewer than {-(long)delta} to take away; nothing changed");
        GlobalGameData.SaveAsync();
        Log.Info(reply);
    }
}

/// <summary>
/// The game's console: the one the in-game window shows, with the commands of <see cref="ConsoleCommandsManager"/>
/// on it from the start. <see cref="Execute"/> runs a line as the window does; the host's --exec option uses it
/// after start-up, whatever the environment.
/// </summary>
public static class ConsoleCommands
{
    public static DebugConsole Console { get; } = CreateConsole();

    private static DebugConsole CreateConsole()
    {
        var console = new DebugConsole();
        ConsoleCommandsManager.RegisterCommands(console);
        return console;
    }

    /// <summary>Runs "COMMAND [ARG]": success, or the reason it was refused or failed.</summary>
    public static ConsoleResult Execute(string line)
    {
        // The registry's bus is the one bus of the process; take it in case no manager has been created yet.
        if (ServiceLocator.Current is { } services && services.IsRegistered<EventManager>())
            ConsoleCommandsManager.eventManager = services.Get<EventManager>();
        return Console.Execute(line);
    }
}
