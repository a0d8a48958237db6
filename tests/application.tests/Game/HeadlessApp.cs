namespace Quillmar.Game.Tests;

/// <summary>Tests that start a headless host share process-wide engine state, so they run one at a time.</summary>
[CollectionDefinition(nameof(HeadlessApp), DisableParallelization = true)]
public sealed class HeadlessApp
{
}
