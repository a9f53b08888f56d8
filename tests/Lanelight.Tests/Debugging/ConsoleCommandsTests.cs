/*
 * Runs the testers' console lines through ConsoleCommands.Execute and compares what they leave
 * behind: the live wallet, the saved file, the log and the events raised. The log, service
 * locator, game data and storage are reached through static members, so the constructor prepares
 * them and Dispose releases them around each case. xUnit builds a new instance for each row, which
 * is why the rows can all count from the same starting wallet. Wallet reads the values in memory
 * and Saved reads them back from storage, and an accepted wallet command must make the two agree.
 */
using Lanelight.Engine;
using Lanelight.Game.Core;
using Lanelight.Game.Diagnostics;
using Lanelight.Game.Persistence;

namespace Lanelight.Tests.Debugging;

/// <summary>The testers' commands run on a real wallet in a fresh data folder: 3 coins, 5 gems, 5 boosts, 10 shields, tutorial done.</summary>
public sealed class ConsoleCommandsTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-console-").FullName;
    private readonly EventManager _events = new();

    public ConsoleCommandsTests()
    {
        Log.AddSink(_log);
        ServiceLocator.Initiailize();
        ServiceLocator.Current!.Register(_events);
        // Gives the game data this case's own folder before the wallet is touched. The changes
        // below stay in memory: the tests rely on no save file being there until a command has
        // run.
        GlobalGameData.Init(_folder);
        GlobalGameData.IncrementCoins(3);
        GlobalGameData.CompleteTutorial();
    }

    public void Dispose()
    {
        // Saves are completed in the background, so they are waited for before the folder is
        // deleted; one still being written could collide with the deletion.
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Log.RemoveSink(_log);
        ServiceLocator.Current = null;
        Directory.Delete(_folder, recursive: true);
    }

    private static GameDataValues Wallet() => GlobalGameData.Instance.ToValues();

    /// <summary>
    /// Loads the values from storage once pending saves are through, so a change made only in
    /// memory cannot pass. A wait of over a minute or a missing save fails the test here.
    /// </summary>
    private GameDataValues Saved()
    {
        Assert.True(Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1)));
        var saved = Storage.Load();
        Assert.NotNull(saved);
        return saved!.ToValues();
    }

    /// <summary>
    /// The rows include the edges: -3 takes the last of 3 coins and leaves 0, and adding 2147483647
    /// to 5 boosts stops at int.MaxValue instead of wrapping to a negative count.
    /// </summary>
    [Theory]
    // line, coins, gems, boosts, shields, tutorial completed, reply
    [InlineData("deltacoins 5", 8, 5, 5, 10, true, "deltacoins - done")]
    [InlineData("deltacoins -2", 1, 5, 5, 10, true, "deltacoins - done")]
    [InlineData("deltacoins -3", 0, 5, 5, 10, true, "deltacoins - done")]
    [InlineData("deltacoins 0", 3, 5, 5, 10, true, "deltacoins - done")]    // nothing taken, still saved
    [InlineData("deltagems 7", 3, 12, 5, 10, true, "deltagems - done")]
    [InlineData("deltaboosts -5", 3, 5, 0, 10, true, "deltaboosts - done")]
    [InlineData("deltaboosts 2147483647", 3, 5, int.MaxValue, 10, true, "deltaboosts - done")]
    [InlineData("deltashields -1", 3, 5, 5, 9, true, "deltashields - done")]
    [InlineData("deltashields 0", 3, 5, 5, 10, true, "deltashields - done")]
    [InlineData("dbreset", 0, 5, 5, 10, false, "dbreset - done")]
    [InlineData("tutorialreset", 3, 5, 5, 10, false, "tutorialreset - done")]
    [InlineData("tutorialcomplete", 3, 5, 5, 10, true, "tutorialcomplete - done")]
    public void Each_wallet_command_changes_saves_and_replies(string line, int coins, int gems, int boosts, int shields, bool tutorial, string reply)
    {
        // Moves the wallet away from the expected end state, so the command has something to do:
        // gems go from 5 to 105 and must come back to 5.
        if (line == "dbreset") GlobalGameData.IncrementGems(100);
        // The constructor completed the tutorial, so it is undone here; otherwise the command
        // could do nothing and still pass.
        if (line == "tutorialcomplete") GlobalGameData.ResetTutorial();
        // Proves that the setup wrote no file, so the one read by Saved below comes from the
        // command.
        Assert.False(File.Exists(Storage.PathOf(Storage.GameDataFileName)));

        var result = ConsoleCommands.Execute(line);

        Assert.True(result.Success, result.Message);
        var expected = new GameDataValues(1, coins, gems, boosts, shields, tutorial);
        Assert.Equal(expected, Wallet());
        Assert.Equal(expected, Saved());
        var last = _log.Entries[^1];
        Assert.Equal((LogLevel.Info, reply), (last.Level, last.Message)); // the reply comes after the change
    }

    /// <summary>
    /// The typed whole number must arrive as one Float event, with zero and negative values passed
    /// on like any other.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-3)]
    [InlineData(0)]
    public void Deltaspeed_raises_the_speed_delta_as_a_float_and_replies(int delta)
    {
        var heard = new List<EventArg>();
        _events.StartListening(GameEvent.APPLY_PLAYER_SPEED_DELTA, heard.Add);

        var result = ConsoleCommands.Execute("deltaspeed " + delta);

        Assert.True(result.Success, result.Message);
        var arg = Assert.Single(heard);
        Assert.Equal(EventArgKind.Float, arg.Kind);
        Assert.Equal((float)delta, arg.Float);
        Assert.Equal("deltaspeed - done", _log.Entries[^1].Message);
        Assert.False(File.Exists(Storage.PathOf(Storage.GameDataFileName))); // the speed is not saved
    }

    /// <summary>
    /// The amount in the refusal is shown without its sign. For -2147483648 that is 2147483648, one
    /// more than an int can hold, so negating the argument as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData("deltacoin 5", "Unknown command 'deltacoin'")]
    [InlineData("deltacoins five", "'five' is not a whole number")]
    [InlineData("deltacoins", "deltacoins needs a whole number")]
    [InlineData("dbreset now", "dbreset takes no argument")]
    // More than there is: refused, with the count.
    [InlineData("deltacoins -5", "deltacoins refused: there are 3 coins, fewer than 5 to take away; nothing changed")]
    [InlineData("deltacoins -2147483648", "deltacoins refused: there are 3 coins, fewer than 2147483648 to take away")]
    [InlineData("deltagems -6", "deltagems refused: there are 5 gems, fewer than 6")]
    [InlineData("deltaboosts -999", "deltaboosts refused: there are 5 boosts, fewer than 999")]
    [InlineData("deltashields -11", "deltashields refused: there are 10 shields, fewer than 11")]
    public void A_refused_line_changes_nothing_saves_nothing_and_says_why(string line, string message)
    {
        var before = Wallet();

        var result = ConsoleCommands.Execute(line);

        Assert.False(result.Success);
        // Only a part of the reply is compared, which lets the rows leave out its ending.
        Assert.Contains(message, result.Message);
        Assert.Equal(before, Wallet());
        // A save wrongly started would finish later, so the wait comes before the check that no
        // file exists.
        Storage.WaitForPendingSaves(TimeSpan.FromMinutes(1));
        Assert.False(File.Exists(Storage.PathOf(Storage.GameDataFileName)));
        Assert.DoesNotContain(_log.Entries, e => e.Message.EndsWith(" - done", StringComparison.Ordinal));
    }

    /// <summary>
    /// Names, descriptions and argument flags are compared exactly and in order, so rewording or
    /// reordering a command means changing this list too.
    /// </summary>
    [Fact]
    public void The_console_lists_the_eight_commands_with_their_descriptions()
    {
        var expected = new (string, string, bool)[]
        {
            ("dbreset", "Resets DB to it's fresh empty state", false),
            ("tutorialreset", "Player will have to pass tutorial again", false),
            ("tutorialcomplete", "Pass tutorial", false),
            ("deltacoins", "Coins increment (or decrement if negative)", true),
            ("deltagems", "Gems increment (or decrement if negative)", true),
            ("deltaboosts", "Boosts increment (or decrement if negative)", true),
            ("deltashields", "Shields increment (or decrement if negative)", true),
            ("deltaspeed", "Speed increment (or decrement if negative)", true),
        };
        Assert.Equal(expected, ConsoleCommands.Console.Commands.Select(c => (c.Name, c.Description, c.TakesArgument)));
    }

    [Fact]
    public void The_manager_takes_the_bus_when_it_is_created()
    {
        var host = new TestHost();
        // The field is static and may still hold a bus from elsewhere; clearing it makes sure the
        // value checked below was set by creating the component.
        ConsoleCommandsManager.eventManager = null;
        new GameObject("DebugTools").AddComponent<ConsoleCommandsManager>();
        Assert.Same(_events, ConsoleCommandsManager.eventManager);
        GC.KeepAlive(host);
    }
}
