/*
 * Checks how ThemesFile turns a JSON file of colour themes into a catalogue, and what happens when
 * the file can't be used. Read is tried on the shipped file and on a full hand-written one; Load
 * is tried on broken files, where it must log one error and give a built-in catalogue instead. The
 * last test takes the same failure through LookInstaller to the camera's post-processing volume.
 * The tests write to a temporary folder and listen through a log sink, both set up before each
 * test and removed by Dispose.
 */
using Lanelight.Engine;
using Lanelight.Game.Effects;

namespace Lanelight.Tests.Effects;

public sealed class ThemesFileTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("lanelight-themes-").FullName;

    /// <summary>
    /// Log is static, so the sink has to be registered before a test reads any file and taken off
    /// again in Dispose, or it would go on collecting lines from later tests.
    /// </summary>
    public ThemesFileTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_shipped_themes_are_distinct_neon_colours_on_dark_backgrounds()
    {
        var catalog = ThemesFile.Read(ThemesFile.DefaultPath);

        Assert.True(catalog.profiles.Length >= 6);
        // Counting the distinct numbers catches a theme that was added but never allowed: with 6
        // themes, [1,2,3,4,5,5] has only 5 distinct numbers and fails.
        Assert.Equal(catalog.profiles.Length, catalog.allowedProfiles.Distinct().Count());
        foreach (var theme in catalog.profiles)
        {
            // Only the V of HSV is used, which is the largest of the three channels, so a pure
            // blue line counts as bright as a white one.
            Color.RGBToHSV(theme.constellationColor, out _, out _, out float lineValue);
            Color.RGBToHSV(theme.backgroundColor, out _, out _, out float backgroundValue);
            Assert.True(lineValue >= 0.75f, $"{theme.profile!.Name}: lines must be bright");
            Assert.True(backgroundValue <= 0.12f, $"{theme.profile.Name}: the background must be dark");
            Assert.True(theme.profile.Bloom.Enabled && theme.profile.Bloom.Intensity > 0f);
        }
        // The inner loop starts at i + 1, so each pair is compared once and no theme is compared
        // with itself.
        for (int i = 0; i < catalog.profiles.Length; i++)
        for (int j = i + 1; j < catalog.profiles.Length; j++)
        {
            var a = catalog.profiles[i].constellationColor;
            var b = catalog.profiles[j].constellationColor;
            // The distance is the sum of the three channel differences, from 0 to 3. Two colours
            // 0.2 apart in red and 0.05 in green give 0.25 and count as alike. Alpha is left out.
            float distance = MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
            Assert.True(distance > 0.3f, $"themes {i + 1} and {j + 1} look alike");
        }
        Assert.Equal(0, _log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_theme_is_read_field_by_field_with_its_profile()
    {
        // The colours are written in each accepted form: #RRGGBB, #RRGGBBAA, and arrays of three
        // or four numbers. Array values may go above 1, as the 2 in playerLightColor does.
        string path = Write("""
        {
          "complementaryForBg": true, "backgroundBrightness": 0.2, "oneProfileDurationS": 6,
          "allowedProfiles": [1],
          "defaultProfile": { "constellationColor": "#FF0000", "backgroundColor": "#000000", "inactiveConstellationColor": "#00FF00",
            "lightColor": [0.5, 0.25, 1], "lightIntensity": 0.7, "playerLightColor": [2, 1, 0, 0.5], "playerLightIntensity": 1.5,
            "profile": { "name": "plain" } },
          "profiles": [ { "constellationColor": "#19F0FF80", "backgroundColor": "#020B14", "inactiveConstellationColor": "#FF6B3D",
            "lightColor": "#FFFFFF", "lightIntensity": 1, "playerLightColor": "#FFFFFF", "playerLightIntensity": 2,
            "profile": { "name": "neon", "bloom": { "threshold": 0.7, "intensity": 1.4, "radius": 0.6 },
              "vignette": { "intensity": 0.4, "smoothness": 0.5 }, "chromaticAberration": { "intensity": 0.1, "enabled": false },
              "colorGrading": { "exposure": 0.5, "contrast": 0.1, "saturation": -0.2, "colorFilter": "#FFEEDD" } } } ]
        }
        """);

        var c = ThemesFile.Read(path);

        Assert.True(c.complementaryForBg);
        Assert.Equal(0.2f, c.backgroundBrightness);
        Assert.Equal(6f, c.oneProfileDurationS);
        // Three numbers leave alpha to the Color constructor's own default; the next check gives
        // alpha as a fourth number.
        Assert.Equal(new Color(0.5f, 0.25f, 1f), c.defaultProfile.lightColor);
        Assert.Equal(new Color(2f, 1f, 0f, 0.5f), c.defaultProfile.playerLightColor);
        Assert.False(c.defaultProfile.profile!.Bloom.Enabled); // an effect left out is off
        var t = Assert.Single(c.profiles);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255 is about 0.50196, compared to
        // five decimals because of float rounding.
        Assert.Equal(128f / 255f, t.constellationColor.A, 5);
        var p = t.profile!;
        Assert.Equal("neon", p.Name);
        // The bloom block has no "enabled" field and is still expected on: naming an effect
        // switches it on, unless it says false as chromaticAberration does.
        Assert.Equal((true, 0.7f, 1.4f, 0.6f), (p.Bloom.Enabled, p.Bloom.Threshold, p.Bloom.Intensity, p.Bloom.Radius));
        Assert.Equal((0.4f, 0.5f), (p.Vignette.Intensity, p.Vignette.Smoothness));
        Assert.False(p.ChromaticAberration.Enabled);
        Assert.Equal((0.5f, 0.1f, -0.2f), (p.ColorGrading.Exposure, p.ColorGrading.Contrast, p.ColorGrading.Saturation));
        // FF, EE and DD are 255, 238 and 221, each divided by 255.
        Assert.Equal(new Color(1f, 238f / 255f, 221f / 255f), p.ColorGrading.ColorFilter);
    }

    /// <summary>
    /// Each row holds a file and the words its error must contain. Some rows have a second problem,
    /// which shows the order of the checks: a missing or empty 'profiles' is reported before an
    /// empty or missing 'defaultProfile'. Theme numbers count from 1, while the positions in the
    /// messages, such as allowedProfiles[0], count from 0.
    /// </summary>
    [Theory]
    [InlineData(null, "cannot be read")]
    [InlineData("{ \"profiles\": [", "is not valid JSON")]
    [InlineData("[]", "must hold one JSON object")]
    [InlineData("{ \"allowedProfiles\": [1], \"defaultProfile\": {} }", "lacks the field 'profiles'")]
    [InlineData("{ \"profiles\": [], \"allowedProfiles\": [1] }", "'profiles' must hold at least one theme")]
    [InlineData("{ \"profiles\": [THEME], \"allowedProfiles\": [2], \"defaultProfile\": THEME }", "'allowedProfiles[0]' is theme 2, but the themes are numbered 1 to 1")]
    [InlineData("{ \"profiles\": [THEME], \"allowedProfiles\": [], \"defaultProfile\": THEME }", "'allowedProfiles' must hold at least one theme number")]
    [InlineData("{ \"profiles\": [THEME], \"allowedProfiles\": [1.5], \"defaultProfile\": THEME }", "'allowedProfiles[0]' must be a whole theme number")]
    [InlineData("{ \"profiles\": [THEME], \"allowedProfiles\": [1] }", "lacks the field 'defaultProfile'")]
    [InlineData("{ \"profiles\": [BADCOLOR], \"allowedProfiles\": [1], \"defaultProfile\": THEME }", "'profiles[0].lightColor' must be a colour")]
    [InlineData("{ \"profiles\": [BADBLOOM], \"allowedProfiles\": [1], \"defaultProfile\": THEME }", "'profiles[0].profile.bloom.radius' must be between 0 and 1, not 3")]
    [InlineData("{ \"profiles\": [THEME], \"allowedProfiles\": [1], \"defaultProfile\": THEME, \"showButtons\": 1 }", "'showButtons' must be true or false")]
    public void A_file_that_cannot_be_used_is_reported_by_name_and_the_built_in_theme_is_used(string? content, string problem)
    {
        // A valid theme that the rows insert by name, so that a row's fault is the only thing
        // wrong with its themes. The two BAD variants are made by replacing exact text in it, so a
        // change of spacing or values here must be made in those replacements too.
        const string theme = """
            { "constellationColor": "#FF0000", "backgroundColor": "#000000", "inactiveConstellationColor": "#00FF00",
              "lightColor": "#FFFFFF", "lightIntensity": 1, "playerLightColor": "#FFFFFF", "playerLightIntensity": 1, "profile": {} }
            """;
        // With null content nothing is written, and as the folder is new for each test the path
        // leads to no file.
        string path = content == null
            ? Path.Combine(_folder, ThemesFile.FileName)
            : Write(content.Replace("THEME", theme)
                .Replace("BADCOLOR", theme.Replace("\"lightColor\": \"#FFFFFF\"", "\"lightColor\": \"white\""))
                .Replace("BADBLOOM", theme.Replace("\"profile\": {}", "\"profile\": { \"bloom\": { \"threshold\": 1, \"intensity\": 1, \"radius\": 3 } }")));

        var catalog = ThemesFile.Load(path);

        // Exactly one error is expected, so reading stops at the first problem or gathers its
        // report in one line; a second error line would fail here.
        var line = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(path, line.Message);
        Assert.Contains(problem, line.Message);
        Assert.EndsWith("using the built-in theme", line.Message);
        // The fallback has to be usable as it stands: one theme, allowed under number 1, with a
        // profile that is not null.
        Assert.Single(catalog.profiles);
        Assert.Equal([1], catalog.allowedProfiles);
        Assert.NotNull(catalog.profiles[0].profile);
    }

    [Fact]
    public void The_modifier_falls_back_to_the_built_in_theme_and_the_game_goes_on()
    {
        string path = Write("{ not json");
        using var f = new ThemeFixture();
        var camera = new GameObject("Cameras");
        // The camera object sits below the parent given to InstallCamera and carries the
        // MainCamera tag; the volume checked at the end is looked up on this child, not on the
        // parent.
        var main = new GameObject("MainCamera") { Tag = "MainCamera" };
        main.Transform.SetParent(camera.Transform, false);
        main.AddComponent<Camera>();

        var modifier = LookInstaller.InstallCamera(camera, null, path)!;
        // The frames run the installed components, so the check also shows that the game keeps
        // running after the failed read.
        f.Host.RunFrames(2);

        Assert.True(f.LogCapture.Contains(LogLevel.Error, path));
        Assert.Single(modifier.profiles);
        // The same object is asked for, not an equal one: the volume must show the very profile
        // held by the fallback theme.
        Assert.Same(modifier.profiles[0].profile, main.GetComponent<PostProcessVolume>()!.Profile);
    }

    /// <summary>
    /// Writes to the one fixed file name in the test's folder, so a second call in the same test
    /// would replace the first file.
    /// </summary>
    private string Write(string content)
    {
        string path = Path.Combine(_folder, ThemesFile.FileName);
        File.WriteAllText(path, content);
        return path;
    }
}
