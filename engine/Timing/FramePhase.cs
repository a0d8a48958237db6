namespace Quillmar.Engine.Timing;

/// <summary>The points of a frame where awaiting code can resume, in frame order.</summary>
public enum FramePhase
{
    FrameStart,
    FixedStep,
    Update,
    EndOfUpdate,
    EndOfFrame,
}

/// <summary>Which clock a delay counts: scaled game time, unscaled frame time or wall-clock time.</summary>
public enum TimeKind
{
    Scaled,
    Unscaled,
    Real,
}
