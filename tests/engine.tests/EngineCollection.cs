namespace Quillmar.Engine.Tests;

/// <summary>Engine tests share static engine state (the installed loop, frame time, the log), so they run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
