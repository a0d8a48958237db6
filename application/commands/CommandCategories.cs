using Quillmar.Framework.Enums;

namespace Quillmar.Game.Commands;

/// <summary>Base of the category constants; a category becomes a processor key through <see cref="ToKey"/>.</summary>
public class CommandCategories : Enumeration
{
    public CommandCategories()
    {
    }

    public CommandCategories(int value, string displayName)
        : base(value, displayName)
    {
    }

    /// <summary>The key of this category: the hash string of its display name.</summary>
    public HashString ToKey() => new(DisplayName);
}
