namespace Quillmar.Engine.Rendering;

/// <summary>
/// The frame last drawn to the screen and the revisions of everything it read (textures, materials, shader globals),
/// so the host can tell that a new frame would draw the same picture and keep the one on screen instead of drawing
/// it again. Commands are compared by value; a frame that reads pixels back is never taken as unchanged.
/// </summary>
internal sealed class DrawnFrame
{
    private List<DrawCommand>? m_Commands;
    private Mathematics.Color m_Clear;
    private readonly List<long> m_Revisions = [];
    private readonly List<long> m_Scratch = [];

    /// <summary>True when <paramref name="frame"/> would draw exactly what is on screen now.</summary>
    public bool Matches(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var previous = m_Commands;
        var commands = frame.Commands;
        if (previous is null || previous.Count != commands.Count || !frame.ClearColor.Equals(m_Clear))
        {
            return false;
        }

        for (var i = 0; i < commands.Count; i++)
        {
            if (!SameDraw(commands[i], previous[i]))
            {
                return false;
            }
        }

        Collect(frame, m_Scratch);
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

    /// <summary>Records <paramref name="frame"/> as the one on screen.</summary>
    public void Remember(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        m_Commands = frame.Commands;
        m_Clear = frame.ClearColor;
        Collect(frame, m_Revisions);
    }

    /// <summary>The next frame is drawn whatever it holds (the window was resized, shown again or captured).</summary>
    public void Forget() => m_Commands = null;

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

    private static void Collect(RenderFrame frame, List<long> revisions)
    {
        revisions.Clear();
        foreach (var command in frame.Commands)
        {
            switch (command)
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
        // A target's texture is drawn by commands of the frames themselves, which are compared already.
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
