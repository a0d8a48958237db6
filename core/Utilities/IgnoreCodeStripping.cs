namespace Quillmar.Framework.Utilities;

/// <summary>Kept for parity with trimmed builds: nothing refers to it.</summary>
public sealed class IgnoreCodeStripping
{
}
