/*
 * Translates between save values and the text used on the command line. `Describe` writes the
 * members out, and `TryApply` splits each assignment and lets `TryAssign` choose the member and
 * check its value. Refusals come back as a message for the caller to print. A new member has to be
 * added to `Names`, `Describe` and the switch in `TryAssign`, since nothing ties the three
 * together.
 */
using System.Globalization;
using Lanelight.Game.Persistence;

namespace Lanelight.Authoring.Commands;

/// <summary>The save file's members by the names the file gives them: shown as text, set from text.</summary>
internal static class SaveMembers
{
    public static readonly string[] Names = ["version", "coins", "gems", "boosts", "shields", "isTutorialCompleted"];

    /// <summary>One "name: value" line per member, in file order.</summary>
    public static IEnumerable<string> Describe(GameDataValues values)
    {
        yield return "version: " + Number(values.Version);
        yield return "coins: " + Number(values.Coins);
        yield return "gems: " + Number(values.Gems);
        yield return "boosts: " + Number(values.Boosts);
        yield return "shields: " + Number(values.Shields);
        yield return "isTutorialCompleted: " + (values.IsTutorialCompleted ? "true" : "false");
    }

    /// <summary>Applies every "name=value" in order; on the first bad one returns false with the reason and leaves <paramref name="values"/> as it was.</summary>
    public static bool TryApply(IReadOnlyList<string> assignments, ref GameDataValues values, out string? error)
    {
        // Changes gather in `result` and are handed over only after the loop. With `coins=5
        // gems=-1` the coins are already set here when the gems are refused, yet the caller's
        // `values` never sees them.
        var result = values;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var assignment in assignments)
        {
            // Splits at the first '='. An index of -1 means there is none and 0 means the name is
            // empty; both are refused. `coins=` passes this test with an empty text, which the
            // number check then turns down.
            int equals = assignment.IndexOf('=');
            if (equals <= 0)
            {
                error = $"'{assignment}' is not name=value";
                return false;
            }
            string name = assignment[..equals];
            string text = assignment[(equals + 1)..];
            // Names are compared by exact case, so `coins=1 Coins=2` is not a duplicate; `Coins`
            // is refused later as an unknown member.
            if (!seen.Add(name))
            {
                error = $"'{name}' is given more than once";
                return false;
            }
            if (!TryAssign(name, text, ref result, out error)) return false;
        }
        values = result;
        error = null;
        return true;
    }

    private static bool TryAssign(string name, string text, ref GameDataValues values, out string? error)
    {
        error = null;
        // A number that fails its check breaks out of the switch to the shared message below. The
        // other cases return on their own, so that message is reached only for number members.
        switch (name)
        {
            case "version":
                if (!TryInt(text, 0, int.MaxValue, out int version)) break;
                values = values with { Version = version };
                return true;
            case "coins":
                if (!TryCount(text, out int coins)) break;
                values = values with { Coins = coins };
                return true;
            case "gems":
                if (!TryCount(text, out int gems)) break;
                values = values with { Gems = gems };
                return true;
            case "boosts":
                if (!TryCount(text, out int boosts)) break;
                values = values with { Boosts = boosts };
                return true;
            case "shields":
                if (!TryCount(text, out int shields)) break;
                values = values with { Shields = shields };
                return true;
            case "isTutorialCompleted":
                // Only the lowercase words are taken, the same ones `Describe` prints; `True` or
                // `1` is refused.
                if (text == "true") values = values with { IsTutorialCompleted = true };
                else if (text == "false") values = values with { IsTutorialCompleted = false };
                else
                {
                    error = $"isTutorialCompleted must be true or false, not '{text}'";
                    return false;
                }
                return true;
            default:
                error = $"unknown member '{name}'; the members are {string.Join(", ", Names)}";
                return false;
        }
        error = $"{name} must be a whole number from 0 to {int.MaxValue}, not '{text}'";
        return false;
    }

    // Counts the game never lets go below zero are not set below zero here either.
    private static bool TryCount(string text, out int value) => TryInt(text, 0, int.MaxValue, out value);

    /// <summary>
    /// Only digits with an optional leading sign parse: `+5` gives 5, while `5.0`, `1,000` and text
    /// with spaces fail. 2147483648 overflows and fails too, and `-1` parses but falls below `min`.
    /// </summary>
    private static bool TryInt(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
