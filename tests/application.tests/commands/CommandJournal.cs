namespace Quillmar.Game.Tests.Commands;

/// <summary>Tests that touch the process-wide journal and global messages run one at a time.</summary>
[CollectionDefinition(nameof(CommandJournal), DisableParallelization = true)]
public sealed class CommandJournal
{
}
