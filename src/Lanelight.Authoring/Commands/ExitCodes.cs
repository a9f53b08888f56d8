namespace Lanelight.Authoring.Commands;

/// <summary>Process exit statuses shared by the tool's verbs.</summary>
internal static class ExitCodes
{
    public const int Success = 0;

    /// <summary>A file could not be read or written.</summary>
    public const int Failed = 1;

    /// <summary>The request itself was refused (an unknown name, a bad value); nothing was changed.</summary>
    public const int Refused = 2;
}
