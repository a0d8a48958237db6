/*
 * Gives the engine tests components that record which hooks the engine calls on them, plus a
 * component whose fields hold different kinds of state. The probes append "name.Hook" strings to
 * one static list in Journal, so entries from several objects stand in the order the hooks ran.
 * That list outlives a test: whoever compares it whole has to clear it first, after any set-up
 * that raises hooks itself.
 */
using Quillmar.Engine.Serialization;

namespace Quillmar.Engine.Tests.Core;

/// <summary>Where probe components write what happened to them, as "name.Hook".</summary>
internal static class Journal
{
    public static List<string> Entries { get; } = [];

    public static void Clear() => Entries.Clear();

    /// <summary>
    /// The name is read from the owning object when the hook fires, which gives entries such as
    /// "BootRoot.Create".
    /// </summary>
    public static void Write(Component who, string what) => Entries.Add($"{who.Object.Name}.{what}");

    /// <summary>Entries whose hook is one of <paramref name="hooks"/>.</summary>
    public static List<string> Only(params string[] hooks) => Entries.Where(e => hooks.Any(h => e.EndsWith("." + h, StringComparison.Ordinal))).ToList();
}

/// <summary>Journals every lifecycle hook.</summary>
internal class Probe : Component
{
    protected internal override void OnCreate() => Journal.Write(this, "Create");

    protected internal override void OnEnabled() => Journal.Write(this, "Enabled");

    protected internal override void OnDisabled() => Journal.Write(this, "Disabled");

    protected internal override void OnBegin() => Journal.Write(this, "Begin");

    protected internal override void OnDestroyed() => Journal.Write(this, "Destroyed");

    protected internal override void OnAppPaused(bool paused) => Journal.Write(this, $"Paused({paused})");

    protected internal override void OnAppFocused(bool focused) => Journal.Write(this, $"Focused({focused})");

    protected internal override void OnAppQuitting() => Journal.Write(this, "Quitting");
}

/// <summary>Also journals the per-frame hooks.</summary>
internal sealed class FrameProbe : Probe
{
    /// <summary>
    /// Runs after the "Frame" entry is written, so anything the action journals follows it. Null
    /// means there is nothing extra to do.
    /// </summary>
    public Action? OnFrameAction { get; set; }

    protected internal override void OnFixedStep() => Journal.Write(this, "FixedStep");

    protected internal override void OnFrame()
    {
        Journal.Write(this, "Frame");
        OnFrameAction?.Invoke();
    }

    protected internal override void OnLateFrame() => Journal.Write(this, "LateFrame");
}

/// <summary>Throws from its frame hook.</summary>
internal sealed class Faulty : Component
{
    protected internal override void OnFrame() => throw new InvalidOperationException("probe failure");
}

[Serializable]
internal sealed class Payload
{
    public int Count;
    public List<string> Words = [];
    public SceneObject? Link;
}

/// <summary>State that copies must carry over, remap or leave alone.</summary>
internal sealed class Holder : Component
{
    public int Number;
    public string Text = "default";
    public SceneObject? Target;
    public Holder? Peer;
    public List<Transform> Parts = [];
    public int[] Values = [];
    public Payload Data = new();
    /// <summary>
    /// Starts at -1 rather than 0, so a copy that kept its initializer can be told from one that
    /// was zeroed.
    /// </summary>
    [NonSerialized]
    public int Skipped = -1;
    /// <summary>
    /// Private but marked, while m_Unmarked is private without a mark. The two properties below let
    /// tests set and read both.
    /// </summary>
    [Serialized]
    private int m_Hidden;
    private int m_Unmarked = 7;

    public int Hidden
    {
        get => m_Hidden;
        set => m_Hidden = value;
    }

    public int Unmarked
    {
        get => m_Unmarked;
        set => m_Unmarked = value;
    }
}
