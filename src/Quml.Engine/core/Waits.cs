namespace Quml.Engine;

/// <summary>Yielded by a step routine: resume in the first frame whose game time is at least this many seconds later.</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Yielded by a step routine: resume in the first frame whose real (unscaled) time is at least this many seconds later.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Yielded by a step routine: resume after this frame has been rendered.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
