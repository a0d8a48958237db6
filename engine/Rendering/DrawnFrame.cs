namespace Quillmar.Engine.Rendering;

/// <summary>
/// Commands last drawn (a whole frame, or one camera's part of it) and the revisions of everything they read
/// (textures, materials, shader globals), so a renderer can tell that drawing them again would give the same picture
/// and keep the one it has instead. Commands compare by value; commands that read pixels back never match.
/// </summary>
internal sealed class DrawnFrame
{
    private readonly List<long> m_Revisions = [];
    private readonly List<long> m_Scratch = [];
    private List<DrawCommand>? m_Commands;
    private int m_Start;
    private int m_Count;
    private Mathematics.Color m_Clear;

    /// <summary>True when <paramref name="frame"/> would draw exactly what is on screen now.</summary>
    public bool Matches(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        return Matches(frame.Commands, 0, frame.Commands.Count, frame.ClearColor);
    }

    /// <summary>Records <paramref name="frame"/> as the one on screen.</summary>
    public void Remember(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        Remember(frame.Commands, 0, frame.Commands.Count, frame.ClearColor);
    }

    /// <summary>True when <paramref name="count"/> commands from <paramref name="start"/> draw what was remembered.</summary>
    public bool Matches(List<DrawCommand> commands, int start, int count, Mathematics.Color clear = default)
    {
        var previous = m_Commands;
        if (previous is null || m_Count != count || !clear.Equals(m_Clear))
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            if (!SameDraw(commands[start + i], previous[m_Start + i]))
            {
                return false;
            }
        }

        Collect(commands, start, count, m_Scratch);
        if (m_Scratch.Count != m_Revisions.Count)
        {
            return false;
        }

        for (var i = 0; i < m_Scratch.Count; i++)
        {
            if (m_Scratch[i] != m_Revisions[i])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Remembers a range of <paramref name="commands"/>; the list must not change afterwards.</summary>
    public void Remember(List<DrawCommand> commands, int start, int count, Mathematics.Color clear = default)
    {
        m_Commands = commands;
        m_Start = start;
        m_Count = count;
        m_Clear = clear;
        Collect(commands, start, count, m_Revisions);
    }

    /// <summary>The next commands are drawn whatever they hold.</summary>
    public void Forget() => m_Commands = null;

    /// <summary>
    /// True when the range draws only from plain textures and targets it draws itself: a picture kept from it stays
    /// right however other targets change.
    /// </summary>
    public static bool IsSelfContained(List<DrawCommand> commands, int start, int count)
    {
        var drawn = new HashSet<RenderTarget>();
        for (var i = start; i < start + count; i++)
        {
            switch (commands[i])
            {
                case BeginTargetCommand begin:
                    drawn.Add(begin.Target);
                    break;
                case BlitCommand { Destination: { } destination }:
                    drawn.Add(destination);
                    break;
                case ReadPixelsCommand:
                    return false;
            }
        }

        for (var i = start; i < start + count; i++)
        {
            var reads = commands[i] switch
            {
                BlitCommand blit => Readable(blit.Source, drawn) && Readable(blit.Material, drawn),
                QuadCommand quad => Readable(quad.Texture, drawn) && Readable(quad.Material, drawn),
                _ => true,
            };
            if (!reads)
            {
                return false;
            }
        }

        foreach (var (_, value) in Shader.GlobalTable)
        {
            if (value is Texture texture && !Readable(texture, drawn))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Readable(Texture? texture, HashSet<RenderTarget> drawn) => texture?.Owner is not { } owner || drawn.Contains(owner);

    private static bool Readable(Material? material, HashSet<RenderTarget> drawn)
    {
        if (material is null)
        {
            return true;
        }

        foreach (var (_, value) in material.ValueTable)
        {
            if (value is Texture texture && !Readable(texture, drawn))
            {
                return false;
            }
        }

        return true;
    }

    // Blits carry a snapshot of their material, made anew each frame, so materials compare by what they hold.
    private static bool SameDraw(DrawCommand now, DrawCommand before) => (now, before) switch
    {
        (ReadPixelsCommand, _) => false,
        (BlitCommand a, BlitCommand b) => a.Source == b.Source && a.Destination == b.Destination && a.ScreenArea.Equals(b.ScreenArea) && SameMaterial(a.Material, b.Material),
        (QuadCommand a, QuadCommand b) => a.Quad.Equals(b.Quad) && a.Texture == b.Texture && a.Color.Equals(b.Color) && a.Source == b.Source
            && a.Destination == b.Destination && Nullable.Equals(a.Clip, b.Clip) && SameMaterial(a.Material, b.Material),
        _ => now.Equals(before),
    };

    private static bool SameMaterial(Material? a, Material? b) => a is null ? b is null : b is not null && a.DrawsAs(b);

    private static void Collect(List<DrawCommand> commands, int start, int count, List<long> revisions)
    {
        revisions.Clear();
        for (var i = start; i < start + count; i++)
        {
            switch (commands[i])
            {
                case QuadCommand quad:
                    Add(revisions, quad.Texture);
                    Add(revisions, quad.Material);
                    break;
                case BlitCommand blit:
                    Add(revisions, blit.Source);
                    Add(revisions, blit.Material);
                    break;
            }
        }

        foreach (var (id, value) in Shader.GlobalTable)
        {
            revisions.Add(id);
            revisions.Add(value is Texture texture ? texture.Revision : value.GetHashCode());
        }
    }

    private static void Add(List<long> revisions, Texture? texture)
    {
        // A target's texture is drawn by the commands themselves, which are compared already.
        revisions.Add(texture is null ? -1 : texture.Revision);
    }

    private static void Add(List<long> revisions, Material? material)
    {
        if (material is null)
        {
            revisions.Add(-1);
            return;
        }

        revisions.Add(material.Revision);
        foreach (var (_, value) in material.ValueTable)
        {
            if (value is Texture texture)
            {
                revisions.Add(texture.Revision);
            }
        }
    }
}
