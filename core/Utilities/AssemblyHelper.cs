using System.Reflection;

namespace Quillmar.Framework.Utilities;

/// <summary>Finds the application's own main code module for reflection over its types.</summary>
public static class AssemblyHelper
{
    public const string ProjectAssemblyName = "Hub.App";

    /// <exception cref="FileNotFoundException">The application module is not deployed beside the framework.</exception>
    public static Assembly GetProjectAssembly() => Assembly.Load(ProjectAssemblyName);
}
