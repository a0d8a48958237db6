namespace Quillmar.Framework.Core.Interfaces;

/// <summary>Something that can describe itself in one text, for condition descriptions in debug views.</summary>
public interface IHaveDescription
{
    string Description { get; }
}
