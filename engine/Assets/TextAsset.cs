using System.Text;

namespace Quillmar.Engine.Assets;

/// <summary>A shipped text or binary file (.txt, .json, .bytes) read whole.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(byte[] bytes)
    {
        Bytes = bytes;
    }

    public TextAsset(string text)
        : this(new UTF8Encoding(false).GetBytes(text))
    {
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 (a byte order mark is honoured and dropped).</summary>
    public string Text
    {
        get
        {
            using var reader = new StreamReader(new MemoryStream(Bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    public override string ToString() => Text;
}

internal sealed class TextAssetLoader : AssetLoader
{
    public override bool Handles(Type type) => type == typeof(TextAsset);

    protected override IReadOnlyList<string> Extensions => [".txt", ".json", ".bytes"];

    public override object? Read(AssetSource source, Type type) => new TextAsset(File.ReadAllBytes(source.Location)) { Name = source.Name };
}
