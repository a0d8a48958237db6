using Quillmar.Engine.Serialization;
using Quillmar.Engine.UI;

namespace Quillmar.Engine;

/// <summary>
/// What the engine learns by reflection about a component type the first time one is made or copied (which hooks it
/// overrides, its saved fields, what a copy goes through), worked out for every component type on the thread pool
/// while the window opens. Ahead of time compiled, reflection is slow: without this the first screens pay for it in
/// their frames, a fraction of a millisecond for each type they show.
/// </summary>
internal static class ComponentTypes
{
    public static void WarmUp()
    {
        ComponentCopy.WarmUpRebinding();
        try
        {
            foreach (var assembly in TypeRegistry.EngineAssemblies())
            {
                foreach (var type in TypeRegistry.LoadableTypes(assembly))
                {
                    if (type.IsAbstract || type.ContainsGenericParameters || !type.IsSubclassOf(typeof(Component)))
                    {
                        continue;
                    }

                    Component.PrepareHooks(type);
                    _ = FieldRules.SerializedFields(type);
                    _ = ComponentCopy.PlanOf(type);
                }
            }
        }
#pragma warning disable CA1031 // Only a head start: a type that does not reflect here fails again, and reports, where it is made.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }
}
