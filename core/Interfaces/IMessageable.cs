namespace Quillmar.Framework.Core.Interfaces;

/// <summary>A registry that listeners join and leave.</summary>
public interface IMessageable<in TListener>
{
    void AddListener(TListener listener);

    void RemoveListener(TListener listener);
}
