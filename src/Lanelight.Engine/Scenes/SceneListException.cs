namespace Lanelight.Engine;

/// <summary>The build's scene list cannot be used: the message names the file and the problem.</summary>
public sealed class SceneListException : Exception
{
    public SceneListException(string fileName, string problem, Exception? inner = null)
        : base($"{fileName}: {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    public string FileName { get; }
    public string Problem { get; }
}
