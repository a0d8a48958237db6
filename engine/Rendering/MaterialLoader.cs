using Quillmar.Engine.Assets;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// The saved form of a shipped material ("path.material.json"): a built-in shader name, property values, texture
/// resource paths and keywords. Values not named keep the shader's preset.
/// </summary>
[Serializable]
public sealed class MaterialSettings
{
    public string shader = string.Empty;

    public int renderQueue = 3000;

    public Dictionary<string, float> floats = [];

    public Dictionary<string, Color> colors = [];

    public Dictionary<string, Vector4> vectors = [];

    /// <summary>Property name to texture resource path.</summary>
    public Dictionary<string, string> textures = [];

    public List<string> keywords = [];

    /// <summary>A new material with these settings; a wrong shader or texture name fails with the file named.</summary>
    public Material Build(string name)
    {
        if (string.IsNullOrEmpty(shader))
        {
            throw new EngineJsonException($"Material \"{name}\" names no shader.", "shader");
        }

        var found = Shader.Find(shader) ?? throw new EngineJsonException($"Material \"{name}\" names the unknown shader \"{shader}\".", "shader");
        var material = new Material(found) { Name = name, RenderQueue = renderQueue };
        foreach (var (property, value) in floats ?? [])
        {
            material.SetFloat(property, value);
        }

        foreach (var (property, value) in colors ?? [])
        {
            material.SetColor(property, value);
        }

        foreach (var (property, value) in vectors ?? [])
        {
            material.SetVector(property, value);
        }

        foreach (var (property, path) in textures ?? [])
        {
            var texture = Resources.Load<Texture>(path)
                ?? throw new EngineJsonException($"Material \"{name}\" needs the texture \"{path}\", which is missing.", "textures." + property);
            material.SetTexture(property, texture);
        }

        foreach (var keyword in keywords ?? [])
        {
            material.EnableKeyword(keyword);
        }

        return material;
    }
}

/// <summary>Loads materials from "path.material.json" so shipped materials load by name like other resources.</summary>
internal sealed class MaterialLoader : AssetLoader
{
    public override bool Handles(Type type) => type == typeof(Material);

    protected override IReadOnlyList<string> Extensions => [".material.json"];

    public override object? Read(AssetSource source, Type type) => File.ReadAllText(source.Location);

    // Texture references load through Resources, so building waits for the main thread.
    public override object? Finish(object? read, AssetSource source, Type type)
    {
        var settings = EngineJson.FromJson<MaterialSettings>((string)read!, JsonProfile.Asset)
            ?? throw new EngineJsonException($"Material \"{source.Name}\" is empty.", string.Empty);
        return settings.Build(source.Name);
    }
}
