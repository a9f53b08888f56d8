namespace Lanelight.Engine;

/// <summary>
/// Something a routine can wait for: the routine resumes in the first frame in which <see cref="KeepWaiting"/>
/// is false. Scene loads, timed waits and conditions implement it.
/// </summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
