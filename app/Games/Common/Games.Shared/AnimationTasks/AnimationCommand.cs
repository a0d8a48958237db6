namespace _App.Hub.Games.Common.Games.Shared.AnimationTasks;

/// <summary>
/// The base of every interface animation that a queue plays: one play, an optional hurry and a description for
/// diagnostics.
/// </summary>
public abstract class AnimationCommand : IPlayableAnimationCommand
{
    public delegate void AnimationCompleteCallback();

    /// <summary>The one shared empty command; it holds no state, so sharing it across runs is harmless.</summary>
    public static AnimationCommand Empty { get; } = new EmptyAnimationCommand();

    Task IPlayableAnimationCommand.Play() => PlayInternal();

    public virtual void ForceComplete()
    {
    }

    public abstract string ToString(string prefix);

    public override string ToString() => ToString(string.Empty);

    protected internal abstract Task PlayInternal();

    /// <summary>Children that are neither null nor the shared empty command, in their order.</summary>
    protected static AnimationCommand[] Playable(AnimationCommand?[]? commands) =>
        commands is null ? [] : [.. commands.Where(c => c is not null && !ReferenceEquals(c, Empty)).Select(c => c!)];

    /// <summary>A header line followed by each child's description, indented by three spaces.</summary>
    protected static string Describe(string prefix, string header, AnimationCommand[] children)
    {
        var lines = new List<string>(children.Length + 1) { prefix + header };
        lines.AddRange(children.Select(c => c.ToString(prefix + "   ")));
        return string.Join(Environment.NewLine, lines);
    }
}
