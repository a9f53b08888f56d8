namespace Lanelight.Authoring.LevelParts;

/// <summary>One thing wrong with a level-part file; <see cref="Subject"/> names the object, when there is one.</summary>
internal sealed record LevelPartProblem(string File, string? Subject, string Message)
{
    public override string ToString() => Subject == null ? $"{File}: {Message}" : $"{File}: {Subject}: {Message}";
}
