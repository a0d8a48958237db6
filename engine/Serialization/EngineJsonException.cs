namespace Quillmar.Engine.Serialization;

/// <summary>Text that cannot be read into the requested shape; <see cref="MemberPath"/> says where.</summary>
public sealed class EngineJsonException : Exception
{
    public EngineJsonException(string message, string memberPath, Exception? inner = null)
        : base(string.IsNullOrEmpty(memberPath) ? message : $"{message} (at '{memberPath}')", inner)
    {
        MemberPath = memberPath;
    }

    /// <summary>The JSON path of the member that failed, such as "levels[2].stars"; empty at the root.</summary>
    public string MemberPath { get; }
}
