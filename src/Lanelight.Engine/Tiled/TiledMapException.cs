namespace Lanelight.Engine;

/// <summary>A Tiled map that cannot be used: the message names the file and the problem.</summary>
public sealed class TiledMapException : Exception
{
    public TiledMapException(string fileName, string problem, Exception? inner = null)
        : base($"{fileName}: {problem}", inner)
    {
        FileName = fileName;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>The problem alone, without the file name.</summary>
    public string Problem { get; }
}
