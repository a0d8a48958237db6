namespace Quillmar.Engine.Serialization;

/// <summary>
/// Why the reflection over run-time types in the JSON rules, the type registry and object copies is safe in a trimmed,
/// ahead-of-time build: the published program keeps our assemblies and the JSON library whole (they are trimmer
/// roots), and its settings round trip proves the JSON library works without generated code.
/// </summary>
public static class TrimSafety
{
    public const string Rooted = "The published program roots our assemblies, so every type they declare keeps its fields, constructors and methods.";

    public const string JsonWithoutCodegen = "The JSON library falls back to reflection without dynamic code; the published program's settings round trip proves it.";
}
