namespace Lanelight.Game.Core;

/// <summary>The build environment: development shows the in-game debug window; the name goes to analytics.</summary>
public enum Env
{
    development = 0,
    preproduction = 1,
    production = 2,
}

public static class EnvNames
{
    /// <summary>The environment's name as written in the settings file and sent to analytics.</summary>
    public static string Name(this Env env) => env switch
    {
        Env.development => "development",
        Env.preproduction => "preproduction",
        Env.production => "production",
        _ => ((int)env).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>The environment with exactly this name (numbers and other spellings are refused).</summary>
    public static bool TryParse(string? name, out Env env)
    {
        switch (name)
        {
            case "development": env = Env.development; return true;
            case "preproduction": env = Env.preproduction; return true;
            case "production": env = Env.production; return true;
            default: env = default; return false;
        }
    }
}
