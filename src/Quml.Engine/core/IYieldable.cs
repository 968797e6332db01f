namespace Quml.Engine;

/// <summary>
/// Something a step routine can wait on: the engine resumes a routine that yielded it in the first frame
/// (after the every-frame calls) in which <see cref="IsDone"/> is true. Completion is always observed on the main thread.
/// </summary>
public interface IYieldable
{
    bool IsDone { get; }
}
