using Quillmar.Engine;

namespace Quillmar.Framework.Core.Interfaces;

/// <summary>An object reached through an interface that still lets its caller place or destroy its scene object.</summary>
public interface IMonoObject
{
    SceneObject Object { get; }

    Transform Transform { get; }
}
