/*
 * Checks that the hub assembly and its source files stay free of the Quillmar.Platform namespace,
 * and that a hub made without outside services throws when asked for its cloud platform. The first
 * test needs a source checkout above the test binaries; the second needs just a headless host.
 */
using _App.Hub.Scripts.Initialization;

namespace _App.Hub.Tests.Scripts.Initialization;

public sealed class HubCompositionTests
{
    [Fact]
    public void The_hub_references_no_stand_in_and_its_sources_name_none_of_their_namespaces()
    {
        var references = typeof(HubApp).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("Quillmar.Platform", references);

        var root = new DirectoryInfo(AppContext.BaseDirectory);
        // Past the drive's root Parent is null, which ends the climb and fails the NotNull check.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Hub.sln")))
        {
            root = root.Parent;
        }

        Assert.NotNull(root);
        var app = Path.Combine(root!.FullName, "app");
        var naming = Directory.EnumerateFiles(app, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f).Contains("Quillmar.Platform", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root.FullName, f));
        Assert.Empty(naming);
        // The compiler drops a reference whose types go unused, so the project file is searched as
        // well as the assembly.
        Assert.DoesNotContain("platform.csproj", File.ReadAllText(Path.Combine(app, "app.csproj")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_hub_booted_without_its_outside_services_says_so_when_asked_for_them()
    {
        using var host = Quillmar.Engine.Headless.HeadlessHost.Start();
        var app = new Quillmar.Engine.SceneObject("App").AddComponent<HubApp>();

        var error = Assert.Throws<InvalidOperationException>(() => app.CloudPlatform);
        Assert.Contains("outside services", error.Message, StringComparison.Ordinal);
    }
}
