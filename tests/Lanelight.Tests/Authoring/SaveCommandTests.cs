/*
 * Tests the save command of the authoring tool, which shows a game data file or sets members in
 * it. Each test places a file in a temporary folder, or leaves it missing, runs the command in the
 * test process and compares status, text and file bytes. Status 1 stands for a file that cannot be
 * read and status 2 for refused arguments. In both cases the file on disk must stay as it was.
 */
using Lanelight.Authoring;
using Lanelight.Game.Persistence;
using Lanelight.Tests.Persistence;

namespace Lanelight.Tests.Authoring;

public class SaveCommandTests
{
    private sealed record Outcome(int Status, string Output, string Error);

    /// <summary>
    /// Keeps the raw text, unlike the line arrays of the bake tests, so blank lines and line ends
    /// are compared too.
    /// </summary>
    private static Outcome Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int status = Program.Run(args, output, error);
        return new Outcome(status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The last line gets its line end too, as it does when each is written with WriteLine.
    /// </summary>
    private static string Lines(params string[] lines) => string.Concat(lines.Select(l => l + Environment.NewLine));

    [Fact]
    public void Show_prints_every_member_of_a_file_from_another_build()
    {
        using var folder = new SaveFolder();
        // The values are in the order in which show prints them: version, coins, gems, boosts,
        // shields and the tutorial flag.
        folder.WriteGameData(HandMadeSaveFile.Build("OldGameBuild", new GameDataValues(1, 2500, 14, 3, 0, true)));

        var outcome = Run("save", "show", folder.GameDataPath);

        Assert.Equal(0, outcome.Status);
        Assert.Equal(Lines("version: 1", "coins: 2500", "gems: 14", "boosts: 3", "shields: 0", "isTutorialCompleted: true"), outcome.Output);
        Assert.Equal("", outcome.Error);
    }

    /// <summary>
    /// Each row gives a name, the file's bytes and the start of the expected error. Null means that
    /// no file is written, which is not the same as the empty file of the first row.
    /// </summary>
    public static TheoryData<string, byte[]?, string> UnshowableFiles => new()
    {
        { "empty", [], "Failed to Load: " },
        { "cut short", HandMadeSaveFile.Build("OldGameBuild", GameDataValues.NewRecord)[..60], "Failed to Load: " },
        { "another class", HandMadeSaveFile.Build("OldGameBuild", GameDataValues.NewRecord, "PlayerSettings"), "Failed to Load: the saved object is a PlayerSettings" },
        { "missing", null, "No save file at " },
    };

    [Theory]
    [MemberData(nameof(UnshowableFiles))]
    public void Show_of_a_file_it_cannot_read_reports_why_and_exits_with_1(string name, byte[]? file, string reason)
    {
        using var folder = new SaveFolder();
        if (file != null) folder.WriteGameData(file);

        var outcome = Run("save", "show", folder.GameDataPath);

        Assert.Equal(1, outcome.Status);
        Assert.StartsWith(reason, outcome.Error);
        Assert.Equal("", outcome.Output);
        // Show must neither create a missing file nor remove one it failed to read. The row's name
        // goes into the message to tell which case failed.
        Assert.True((file != null) == File.Exists(folder.GameDataPath), $"{name}: show wrote or removed the file");
    }

    [Fact]
    public void Set_on_a_missing_file_writes_a_new_record_with_the_named_members()
    {
        using var folder = new SaveFolder();

        var outcome = Run("save", "set", folder.GameDataPath, "coins=120", "isTutorialCompleted=true");

        Assert.Equal(0, outcome.Status);
        // Members that are not named come from the new record, which is where the 5 gems, 5 boosts
        // and 10 shields in the output have their source.
        var expected = GameDataValues.NewRecord with { Coins = 120, IsTutorialCompleted = true };
        Assert.Equal(SaveFileFormat.Encode(expected), folder.GameDataBytes());
        Assert.Equal(Lines("version: 1", "coins: 120", "gems: 5", "boosts: 5", "shields: 10", "isTutorialCompleted: true"), outcome.Output);
    }

    [Fact]
    public void Set_changes_only_the_named_members_of_an_existing_file()
    {
        using var folder = new SaveFolder();
        folder.WriteGameData(HandMadeSaveFile.Build("OldGameBuild", new GameDataValues(1, 2500, 14, 3, 8, true)));

        // The assignments are not in the record's order, and they include the largest int for
        // shields, which must still be accepted. Coins and boosts are not named and keep 2500 and
        // 3.
        var outcome = Run("save", "set", folder.GameDataPath, "gems=0", "version=2", "shields=2147483647", "isTutorialCompleted=false");

        Assert.Equal(0, outcome.Status);
        // The result equals a fresh encoding of the values, so the file is written anew in the
        // current format and the old build's bytes are not patched.
        Assert.Equal(SaveFileFormat.Encode(new GameDataValues(2, 2500, 0, 3, int.MaxValue, false)), folder.GameDataBytes());
        Assert.Equal(Lines("version: 2", "coins: 2500", "gems: 0", "boosts: 3", "shields: 2147483647", "isTutorialCompleted: false"),
            Run("save", "show", folder.GameDataPath).Output);
    }

    /// <summary>
    /// Member names are matched by case, values must be whole numbers that fit an int (2147483648
    /// is one too many), and a name may be given once. The last two rows fail on their second
    /// assignment, so the whole list has to be checked before anything is written.
    /// </summary>
    public static TheoryData<string[], string> RefusedAssignments => new()
    {
        { ["cions=3"], "unknown member 'cions'" },
        { ["Coins=3"], "unknown member 'Coins'" },
        { ["coins"], "'coins' is not name=value" },
        { ["=3"], "'=3' is not name=value" },
        { ["coins=-1"], "coins must be a whole number from 0" },
        { ["coins=12.5"], "coins must be a whole number from 0" },
        { ["gems=2147483648"], "gems must be a whole number from 0" },
        { ["shields="], "shields must be a whole number from 0" },
        { ["isTutorialCompleted=yes"], "isTutorialCompleted must be true or false" },
        { ["coins=1", "coins=2"], "'coins' is given more than once" },
        { ["gems=3", "boosts=x"], "boosts must be a whole number from 0" }, // a good one before a bad one changes nothing either
    };

    [Theory]
    [MemberData(nameof(RefusedAssignments))]
    public void A_refused_assignment_exits_with_2_and_leaves_the_file_untouched(string[] assignments, string message)
    {
        using var folder = new SaveFolder();
        byte[] file = HandMadeSaveFile.Build("OldGameBuild", new GameDataValues(1, 2500, 14, 3, 8, true));
        folder.WriteGameData(file);
        string missing = folder.Path + "/missing.dat";

        // Both calls get the same assignments. The first shows that an existing file keeps its
        // bytes, the second that a refusal does not create a file either.
        var onFile = Run(["save", "set", folder.GameDataPath, .. assignments]);
        var onMissing = Run(["save", "set", missing, .. assignments]);

        Assert.Equal(2, onFile.Status);
        Assert.Contains(message, onFile.Error);
        Assert.Equal(file, folder.GameDataBytes());
        Assert.Equal(2, onMissing.Status);
        Assert.False(File.Exists(missing));
    }

    [Fact]
    public void Set_on_an_unreadable_file_refuses_to_write_over_it()
    {
        using var folder = new SaveFolder();
        // Seventy bytes are too few for a whole record, so the old values cannot be read. Writing
        // a new record here would lose whatever the file still holds.
        byte[] file = HandMadeSaveFile.Build("OldGameBuild", GameDataValues.NewRecord)[..70];
        folder.WriteGameData(file);

        var outcome = Run("save", "set", folder.GameDataPath, "coins=5");

        // The assignment itself is valid, so the status is 1 for the unreadable file and not 2.
        Assert.Equal(1, outcome.Status);
        Assert.StartsWith("Failed to Load: ", outcome.Error);
        Assert.Equal(file, folder.GameDataBytes());
    }
}
