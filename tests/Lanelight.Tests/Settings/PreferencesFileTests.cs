/*
 * Checks how PreferencesFile writes settings, reads them back and copes with text it cannot use.
 * Each test makes its own SettingsFolder, a temporary directory with the log captured, then puts
 * text in the settings file or leaves it missing, loads it and looks at the values and the
 * warnings. A file with bad content is kept aside at the Save that replaces it, not at Load, so
 * tests of that copy call both, in that order, on one instance. Whole settings are compared
 * through their serialized text.
 */
using Lanelight.Engine;
using Lanelight.Game.Settings;

namespace Lanelight.Tests.Settings;

public class PreferencesFileTests
{
    /// <summary>
    /// A field lost on the way to or from disk comes back as its default, so a value here reveals
    /// the loss only where it differs from that default: 35 against a master volume of 80, or mute
    /// on against off.
    /// </summary>
    private static PlayerPreferences Unusual()
    {
        var s = new PlayerPreferences
        {
            MasterVolume = 35,
            MusicVolume = 0,
            EffectsVolume = 100,
            Mute = true,
            Fullscreen = true,
            WindowWidth = 1600,
            WindowHeight = 900,
            PostProcessing = false,
            ScreenShake = false,
            ReducedMotion = true,
            ShowFrameRate = true,
        };
        // Two kinds of rebinding go into the table: shield simply gets a new key, while boost
        // takes one from another action. The file therefore has to carry the shortened list of
        // left as well as the two new ones.
        var bindings = GameActions.NewTable();
        bindings.TryRebind(InputAction.Shield, Key.Space, out _);
        bindings.TryRebind(InputAction.Boost, Key.A, out _); // taken from left, which keeps the arrow
        s.CopyKeyBindingsFrom(bindings);
        return s;
    }

    [Fact]
    public void Settings_come_back_as_they_were_written()
    {
        using var folder = new SettingsFolder();
        var file = new PreferencesFile(folder.SettingsPath);
        var written = Unusual();

        file.Save(written);
        // A second instance does the reading, so the values can come only from the disk and not
        // from anything the writing instance still holds.
        var read = new PreferencesFile(folder.SettingsPath).Load();

        // One comparison of text covers each field that Serialize writes. A field it left out
        // would be missing on both sides and still compare equal, which is why a few values are
        // also checked directly below.
        Assert.Equal(PreferencesFile.Serialize(written), PreferencesFile.Serialize(read));
        Assert.Equal(35, read.MasterVolume);
        Assert.True(read.ReducedMotion);
        Assert.Equal(new[] { Key.Space }, read.KeyBindings[InputAction.Shield]);
        Assert.Equal(new[] { Key.Left }, read.KeyBindings[InputAction.Left]);
        Assert.False(File.Exists(folder.SettingsPath + AtomicFile.TemporarySuffix));
        Assert.Empty(folder.Warnings());
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_nothing_is_kept_aside()
    {
        using var folder = new SettingsFolder();
        var file = new PreferencesFile(folder.SettingsPath);

        var read = file.Load();
        // Keeping a file aside happens at Save, so without this call the last assertion would hold
        // whatever Load had decided about the missing file.
        file.Save(read);

        Assert.Equal(PreferencesFile.Serialize(new PlayerPreferences()), PreferencesFile.Serialize(read));
        Assert.Empty(folder.Warnings());
        Assert.False(File.Exists(folder.UnreadablePath));
    }

    /// <summary>
    /// The three texts fail in different ways: an object that breaks off, text that is no JSON, and
    /// valid JSON whose root is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ \"masterVolume\": 40, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    public void A_malformed_file_gives_the_defaults_is_logged_and_kept_before_the_first_write(string text)
    {
        using var folder = new SettingsFolder();
        folder.Write(text);
        var file = new PreferencesFile(folder.SettingsPath);

        var read = file.Load();

        Assert.Equal(PreferencesFile.Serialize(new PlayerPreferences()), PreferencesFile.Serialize(read));
        Assert.Contains(folder.Warnings(), w => w.Contains(PreferencesFile.FileName));
        Assert.False(File.Exists(folder.UnreadablePath)); // kept when it is about to be replaced, not before

        file.Save(read);
        Assert.Equal(text, File.ReadAllText(folder.UnreadablePath));
        // 80 is the default master volume. The first text gives 40 before it breaks off, so 80
        // here shows that nothing is salvaged from a file that does not parse, and that the
        // replacement reads as a normal file.
        Assert.Equal(80, new PreferencesFile(folder.SettingsPath).Load().MasterVolume);
    }

    /// <summary>
    /// Each row pairs a JSON fragment with the field name its warning must quote; a nested field
    /// gets a dotted name. A volume of 150 is rejected in favour of the default, not cut to 100 as
    /// a change through the service would be. Where left and right both ask for J, left keeps it
    /// and the problem is reported on right.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { "\"masterVolume\": 150", "masterVolume" },
        { "\"masterVolume\": 12.5", "masterVolume" },
        { "\"mute\": \"yes\"", "mute" },
        { "\"windowSize\": { \"width\": 100, \"height\": 720 }", "windowSize" },
        { "\"windowSize\": [1280, 720]", "windowSize" },
        { "\"keyBindings\": { \"left\": [\"Banana\"] }", "keyBindings.left" },
        { "\"keyBindings\": { \"left\": [\"Escape\"] }", "keyBindings.left" },
        { "\"keyBindings\": { \"left\": [\"J\"], \"right\": [\"J\"] }", "keyBindings.right" },
        { "\"keyBindings\": { \"left\": 7 }", "keyBindings.left" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_logged_with_file_and_field_its_default_stands_the_rest_is_read_and_the_file_is_kept(string field, string name)
    {
        using var folder = new SettingsFolder();
        // The bad field comes first, so the two good ones after it are read only if loading
        // carries on past the problem.
        string text = "{ " + field + ", \"musicVolume\": 20, \"showFrameRate\": true }";
        folder.Write(text);
        var file = new PreferencesFile(folder.SettingsPath);

        var read = file.Load();

        var defaults = new PlayerPreferences();
        Assert.Equal(defaults.MasterVolume, read.MasterVolume);
        Assert.Equal(defaults.Mute, read.Mute);
        Assert.Equal(defaults.WindowWidth, read.WindowWidth);
        Assert.Equal(20, read.MusicVolume);
        Assert.True(read.ShowFrameRate);
        // One bad field must give exactly one warning. A window width of 100, for example, is
        // reported once under windowSize, not again for the width.
        var warning = Assert.Single(folder.Warnings());
        Assert.Contains(PreferencesFile.FileName, warning);
        Assert.Contains("'" + name + "'", warning);

        file.Save(read);
        Assert.Equal(text, File.ReadAllText(folder.UnreadablePath));
    }

    [Fact]
    public void A_bad_key_list_leaves_that_action_on_its_defaults_and_the_good_ones_bound()
    {
        using var folder = new SettingsFolder();
        // Two things are mixed here: J is claimed twice, so right falls back to its default keys,
        // and boost is a bare string instead of an array, which is accepted as a list of one key.
        folder.Write("{ \"keyBindings\": { \"left\": [\"J\"], \"right\": [\"J\"], \"boost\": \"Space\" } }");

        var read = new PreferencesFile(folder.SettingsPath).Load();

        Assert.Equal(new[] { Key.J }, read.KeyBindings[InputAction.Left]);
        Assert.Equal(GameActions.DefaultKeysOf(InputAction.Right), read.KeyBindings[InputAction.Right]);
        Assert.Equal(new[] { Key.Space }, read.KeyBindings[InputAction.Boost]);
    }

    [Fact]
    public void Unknown_fields_are_logged_and_do_not_count_as_a_bad_file()
    {
        using var folder = new SettingsFolder();
        folder.Write("{ \"colourBlindMode\": true, \"musicVolume\": 10 }");
        var file = new PreferencesFile(folder.SettingsPath);

        var read = file.Load();
        // Saving is what would create the kept-aside copy, so it has to run before the check that
        // an unknown field alone does not cause one.
        file.Save(read);

        Assert.Equal(10, read.MusicVolume);
        Assert.Contains(folder.Warnings(), w => w.Contains("colourBlindMode"));
        Assert.False(File.Exists(folder.UnreadablePath));
    }

    [Fact]
    public void A_file_far_larger_than_any_settings_is_refused_unread_naming_the_file_and_kept_aside()
    {
        using var folder = new SettingsFolder();
        using (var stream = new FileStream(folder.SettingsPath, FileMode.CreateNew))
        {
            // The file opens like real settings, with a master volume of 12 that differs from the
            // default, so a value taken from its start would show. SetLength then stretches it to
            // 200 × 1,048,576 bytes without the test building that much text.
            stream.Write("""{"masterVolume": 12, "junk": " """u8);
            stream.SetLength(200L << 20);
        }
        var file = new PreferencesFile(folder.SettingsPath);

        // The counter covers the current thread only, so it measures what Load allocates here.
        // Reading the whole file into memory would take about 200 times the 1,048,576 bytes
        // allowed below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var settings = file.Load();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(new PlayerPreferences().MasterVolume, settings.MasterVolume);
        var warning = Assert.Single(folder.Warnings());
        Assert.StartsWith($"Failed to Load: {folder.SettingsPath} is 200 MB, more than the 1 MB", warning);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated to refuse it");

        file.Save(settings);
        // The full length shows that the file is kept aside whole, although it was refused for its
        // size.
        Assert.Equal(200L << 20, new FileInfo(folder.UnreadablePath).Length);
    }

    [Fact]
    public void Thousands_of_bad_fields_give_a_few_warnings_and_a_count()
    {
        using var folder = new SettingsFolder();
        // The one known field stands after 20,000 unknown ones, so a reader that stopped once it
        // had enough problems to report would miss the 7.
        folder.Write("{" + string.Join(",", Enumerable.Range(0, 20_000).Select(i => $"\"field{i}\": {i}")) + ", \"musicVolume\": 7}");

        var settings = new PreferencesFile(folder.SettingsPath).Load();

        Assert.Equal(7, settings.MusicVolume);
        var warnings = folder.Warnings().ToList();
        // The first DefaultShown problems get a warning each and one closing line counts the rest,
        // so the log stays short however many fields are bad.
        Assert.Equal(ProblemReport.DefaultShown + 1, warnings.Count);
        Assert.Contains("unknown field 'field0'", warnings[0]);
        Assert.EndsWith($"{20_000 - ProblemReport.DefaultShown} more fields could not be read and are left out (20000 in all)", warnings[^1]);
    }
}
