using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>
/// Commands last drawn (a whole frame, or one camera's part of it) and the revisions of everything they read
/// (textures, materials, shader globals), so a renderer can tell that drawing them again would give the same picture
/// and keep the one it has instead, or which parts of the screen a new frame changes. Commands compare by value;
/// commands that read pixels back never match. What is remembered is a copy: the lists handed in may be reused.
/// </summary>
internal sealed class DrawnFrame
{
    /// <summary>At most this many changed areas: more are joined, the closest first.</summary>
    internal const int MaxAreas = 24;

    /// <summary>Commands a mismatch looks ahead for the sequence to fall in step again (a draw added or gone).</summary>
    private const int LookAhead = 24;

    /// <summary>Changed areas covering more of the screen than this are drawn as the whole screen.</summary>
    private const float WholeScreenShare = 0.6f;

    private readonly List<DrawCommand> m_Commands = [];
    private readonly List<Stamp> m_Stamps = [];
    private readonly List<long> m_Globals = [];
    private readonly List<long> m_Scratch = [];
    private readonly List<DrawCommand> m_OnScreen = [];
    private readonly List<Stamp> m_OnScreenStamps = [];
    private readonly List<DrawCommand> m_NewOnScreen = [];
    private readonly HashSet<RenderTarget> m_DrawnTargets = [];
    private readonly List<RectInt> m_Areas = [];
    private bool m_Has;
    private Color m_Clear;
    private Vector2 m_Screen;

    /// <summary>The commands remembered (none after <see cref="Forget"/>).</summary>
    public List<DrawCommand> Remembered => m_Commands;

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
        m_Screen = ScreenSize.Current;
        m_OnScreen.Clear();
        m_OnScreenStamps.Clear();
        OnScreen(m_Commands, 0, m_Commands.Count, m_OnScreen);
        foreach (var command in m_OnScreen)
        {
            m_OnScreenStamps.Add(StampOf(command));
        }
    }

    /// <summary>True when <paramref name="count"/> commands from <paramref name="start"/> draw what was remembered.</summary>
    public bool Matches(List<DrawCommand> commands, int start, int count, Color clear = default)
    {
        if (!m_Has || m_Commands.Count != count || !clear.Equals(m_Clear))
        {
            return false;
        }

        for (var i = 0; i < count; i++)
        {
            var command = commands[start + i];
            if (!SameDraw(command, m_Commands[i]) || StampOf(command) != m_Stamps[i])
            {
                return false;
            }
        }

        return SameGlobals();
    }

    /// <summary>Remembers a copy of a range of <paramref name="commands"/>.</summary>
    public void Remember(List<DrawCommand> commands, int start, int count, Color clear = default)
    {
        m_Has = true;
        m_Clear = clear;
        m_Commands.Clear();
        m_Stamps.Clear();
        for (var i = start; i < start + count; i++)
        {
            m_Commands.Add(commands[i]);
            m_Stamps.Add(StampOf(commands[i]));
        }

        CollectGlobals(m_Globals);
    }

    /// <summary>The next commands are drawn whatever they hold.</summary>
    public void Forget()
    {
        m_Has = false;
        m_Commands.Clear();
        m_Stamps.Clear();
        m_OnScreen.Clear();
        m_OnScreenStamps.Clear();
    }

    /// <summary>
    /// Sets <see cref="RenderFrame.ChangedAreas"/> of <paramref name="frame"/> to the parts of the screen where it
    /// draws differently from the remembered frame (null: all of it), and returns true when the picture on screen
    /// may simply stay: nothing on screen changes and nothing is drawn off screen either.
    /// </summary>
    public bool Compare(RenderFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        frame.ChangedAreas = null;
        m_Areas.Clear();
        var commands = frame.Commands;
        m_NewOnScreen.Clear();
        var offScreen = OnScreen(commands, 0, commands.Count, m_NewOnScreen);
        if (!m_Has || !frame.ClearColor.Equals(m_Clear) || ScreenSize.Current != m_Screen || !SameGlobals())
        {
            return false;
        }

        m_DrawnTargets.Clear();
        if (offScreen)
        {
            CollectDrawnTargets(commands, m_DrawnTargets);
        }

        if (!Diff())
        {
            return false;
        }

        frame.ChangedAreas = m_Areas;
        return m_Areas.Count == 0 && !offScreen;
    }

    /// <summary>
    /// Lines the remembered and the new on-screen commands up, as equal as they stay in order, and adds the bounds
    /// of every command left over on either side; false when some changed command has no known bounds or the
    /// changes cover most of the screen.
    /// </summary>
    private bool Diff()
    {
        var old = m_OnScreen;
        var now = m_NewOnScreen;
        int i = 0, j = 0;
        while (i < old.Count && j < now.Count)
        {
            if (Same(i, now[j]))
            {
                i++;
                j++;
                continue;
            }

            var dropped = 0;
            for (var a = 1; a <= LookAhead && i + a < old.Count; a++)
            {
                if (Same(i + a, now[j]))
                {
                    dropped = a;
                    break;
                }
            }

            var added = 0;
            for (var b = 1; b <= LookAhead && j + b < now.Count && (dropped == 0 || b < dropped); b++)
            {
                if (Same(i, now[j + b]))
                {
                    added = b;
                    break;
                }
            }

            if (added > 0)
            {
                for (var k = 0; k < added; k++)
                {
                    if (!AddArea(now[j + k]))
                    {
                        return false;
                    }
                }

                j += added;
            }
            else if (dropped > 0)
            {
                for (var k = 0; k < dropped; k++)
                {
                    if (!AddArea(old[i + k]))
                    {
                        return false;
                    }
                }

                i += dropped;
            }
            else
            {
                if (!AddArea(old[i]) || !AddArea(now[j]))
                {
                    return false;
                }

                i++;
                j++;
            }
        }

        for (; i < old.Count; i++)
        {
            if (!AddArea(old[i]))
            {
                return false;
            }
        }

        for (; j < now.Count; j++)
        {
            if (!AddArea(now[j]))
            {
                return false;
            }
        }

        return FinishAreas();
    }

    private bool Same(int oldIndex, DrawCommand now) =>
        SameDraw(now, m_OnScreen[oldIndex]) && StampOf(now) == m_OnScreenStamps[oldIndex] && !ReadsDrawnTarget(now);

    /// <summary>A command reading a target drawn again this frame shows new pixels.</summary>
    private bool ReadsDrawnTarget(DrawCommand command)
    {
        if (m_DrawnTargets.Count == 0)
        {
            return false;
        }

        return command switch
        {
            QuadCommand quad => Reads(quad.Texture) || Reads(quad.Material),
            BlitCommand blit => Reads(blit.Source) || Reads(blit.Material),
            _ => false,
        };
    }

    private bool Reads(Texture? texture) => texture?.Owner is { } owner && m_DrawnTargets.Contains(owner);

    private bool Reads(Material? material)
    {
        if (material is null)
        {
            return false;
        }

        foreach (var (_, value) in material.ValueTable)
        {
            if (value is Texture texture && Reads(texture))
            {
                return true;
            }
        }

        return false;
    }

    private bool AddArea(DrawCommand command)
    {
        if (DrawBounds.Of(command, m_Screen.x) is not { } bounds)
        {
            return false;
        }

        var screen = new RectInt(0, 0, (int)m_Screen.x, (int)m_Screen.y);
        // A pixel of margin: edges that land half on a pixel still count it.
        var x0 = (int)MathF.Floor(bounds.XMin) - 1;
        var y0 = (int)MathF.Floor(bounds.YMin) - 1;
        var x1 = (int)MathF.Ceiling(bounds.XMax) + 1;
        var y1 = (int)MathF.Ceiling(bounds.YMax) + 1;
        var area = new RectInt(x0, y0, x1 - x0, y1 - y0).ClampTo(screen);
        if (area.IsEmpty)
        {
            return true;
        }

        Join(area);
        return true;
    }

    private bool FinishAreas()
    {
        // Too many areas: the two that waste least when joined become one, until few enough are left.
        while (m_Areas.Count > MaxAreas)
        {
            var (best, other, waste) = (0, 1, long.MaxValue);
            for (var a = 0; a < m_Areas.Count; a++)
            {
                for (var b = a + 1; b < m_Areas.Count; b++)
                {
                    var extra = SizeOf(RectInt.Union(m_Areas[a], m_Areas[b])) - SizeOf(m_Areas[a]) - SizeOf(m_Areas[b]);
                    if (extra < waste)
                    {
                        (best, other, waste) = (a, b, extra);
                    }
                }
            }

            var joined = RectInt.Union(m_Areas[best], m_Areas[other]);
            m_Areas.RemoveAt(other);
            m_Areas.RemoveAt(best);
            Join(joined);
        }

        long covered = 0;
        foreach (var area in m_Areas)
        {
            covered += SizeOf(area);
        }

        return covered <= WholeScreenShare * m_Screen.x * m_Screen.y;
    }

    private static long SizeOf(RectInt area) => (long)area.width * area.height;

    /// <summary>Adds an area, joining it with those it touches, so areas never overlap and a blended draw over two of them is not drawn twice anywhere.</summary>
    private void Join(RectInt area)
    {
        for (var k = 0; k < m_Areas.Count; k++)
        {
            if (Touch(m_Areas[k], area))
            {
                area = RectInt.Union(m_Areas[k], area);
                m_Areas.RemoveAt(k);
                k = -1;
            }
        }

        m_Areas.Add(area);
    }

    private static bool Touch(RectInt a, RectInt b) => a.x <= b.XMax && b.x <= a.XMax && a.y <= b.YMax && b.y <= a.YMax;

    /// <summary>
    /// Adds the commands that draw on the screen itself to <paramref name="onScreen"/>, skipping drawing into targets;
    /// true when there was drawing off screen.
    /// </summary>
    private static bool OnScreen(List<DrawCommand> commands, int start, int count, List<DrawCommand> onScreen)
    {
        var depth = 0;
        var offScreen = false;
        for (var i = start; i < start + count; i++)
        {
            var command = commands[i];
            switch (command)
            {
                case BeginTargetCommand:
                    depth++;
                    offScreen = true;
                    continue;
                case EndTargetCommand:
                    depth = Math.Max(0, depth - 1);
                    continue;
                case BlitCommand { Destination: not null }:
                case ReadPixelsCommand:
                    offScreen = true;
                    continue;
            }

            if (depth == 0)
            {
                onScreen.Add(command);
            }
        }

        return offScreen;
    }

    private static void CollectDrawnTargets(List<DrawCommand> commands, HashSet<RenderTarget> drawn)
    {
        foreach (var command in commands)
        {
            switch (command)
            {
                case BeginTargetCommand begin:
                    drawn.Add(begin.Target);
                    break;
                case BlitCommand { Destination: { } destination }:
                    drawn.Add(destination);
                    break;
            }
        }
    }

    /// <summary>
    /// True when the range draws only from plain textures and targets it draws itself: a picture kept from it stays
    /// right however other targets change.
    /// </summary>
    public static bool IsSelfContained(List<DrawCommand> commands, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            if (commands[i] is ReadPixelsCommand)
            {
                return false;
            }
        }

        for (var i = start; i < start + count; i++)
        {
            var reads = commands[i] switch
            {
                BlitCommand blit => Readable(blit.Source, commands, start, count) && Readable(blit.Material, commands, start, count),
                QuadCommand quad => Readable(quad.Texture, commands, start, count) && Readable(quad.Material, commands, start, count),
                _ => true,
            };
            if (!reads)
            {
                return false;
            }
        }

        foreach (var (_, value) in Shader.GlobalTable)
        {
            if (value is Texture texture && !Readable(texture, commands, start, count))
            {
                return false;
            }
        }

        return true;
    }

    private static bool Readable(Texture? texture, List<DrawCommand> commands, int start, int count) =>
        texture?.Owner is not { } owner || DrawsInto(owner, commands, start, count);

    private static bool DrawsInto(RenderTarget target, List<DrawCommand> commands, int start, int count)
    {
        for (var i = start; i < start + count; i++)
        {
            if (commands[i] is BeginTargetCommand begin && begin.Target == target || commands[i] is BlitCommand blit && blit.Destination == target)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Readable(Material? material, List<DrawCommand> commands, int start, int count)
    {
        if (material is null)
        {
            return true;
        }

        foreach (var (_, value) in material.ValueTable)
        {
            if (value is Texture texture && !Readable(texture, commands, start, count))
            {
                return false;
            }
        }

        return true;
    }

    // Blits carry a snapshot of their material, so materials compare by what they hold.
    private static bool SameDraw(DrawCommand now, DrawCommand before) => ReferenceEquals(now, before) && now is not ReadPixelsCommand || (now, before) switch
    {
        (ReadPixelsCommand, _) => false,
        (BlitCommand a, BlitCommand b) => a.Source == b.Source && a.Destination == b.Destination && a.ScreenArea.Equals(b.ScreenArea) && SameMaterial(a.Material, b.Material),
        (QuadCommand a, QuadCommand b) => a.Quad.Equals(b.Quad) && a.Texture == b.Texture && a.Color.Equals(b.Color) && a.Source == b.Source
            && a.Destination == b.Destination && Nullable.Equals(a.Clip, b.Clip) && SameMaterial(a.Material, b.Material),
        _ => now.Equals(before),
    };

    private static bool SameMaterial(Material? a, Material? b) => a is null ? b is null : b is not null && a.DrawsAs(b);

    private bool SameGlobals()
    {
        CollectGlobals(m_Scratch);
        if (m_Scratch.Count != m_Globals.Count)
        {
            return false;
        }

        for (var i = 0; i < m_Scratch.Count; i++)
        {
            if (m_Scratch[i] != m_Globals[i])
            {
                return false;
            }
        }

        return true;
    }

    private static void CollectGlobals(List<long> revisions)
    {
        revisions.Clear();
        foreach (var (id, value) in Shader.GlobalTable)
        {
            revisions.Add(id);
            revisions.Add(value is Texture texture ? ((long)texture.InstanceId << 32) + texture.Revision : value.GetHashCode());
        }
    }

    /// <summary>The revisions a command reads: a target's texture is drawn by commands, which are compared already.</summary>
    private static Stamp StampOf(DrawCommand command) => command switch
    {
        QuadCommand quad => new Stamp(quad.Texture?.Revision ?? -1, StampOf(quad.Material)),
        BlitCommand blit => new Stamp(blit.Source.Revision, StampOf(blit.Material)),
        _ => default,
    };

    private static long StampOf(Material? material)
    {
        if (material is null)
        {
            return -1;
        }

        var stamp = (long)material.Revision;
        foreach (var (_, value) in material.ValueTable)
        {
            if (value is Texture texture)
            {
                stamp = (stamp * 31) + texture.Revision;
            }
        }

        return stamp;
    }

    private readonly record struct Stamp(long Texture, long Material);
}
