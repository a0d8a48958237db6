using Quillmar.Tools.Artgen.Pipeline;

namespace Quillmar.Tools.Artgen.Content;

/// <summary>Every picture on one grid, labelled by file name, for a person to look over.</summary>
internal static class ContactSheet
{
    public static Image Draw(Generated generated, string repository) => throw new NotImplementedException();
}
