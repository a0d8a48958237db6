namespace Quillmar.Framework.Tests;

/// <summary>Tests that set the current culture or swap static clocks run one after another.</summary>
[CollectionDefinition(nameof(CultureSensitive), DisableParallelization = true)]
public sealed class CultureSensitive
{
}
