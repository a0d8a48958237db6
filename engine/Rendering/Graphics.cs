using Quillmar.Engine.Mathematics;

namespace Quillmar.Engine.Rendering;

/// <summary>Blits and copies between textures and render targets, recorded into the frame being drawn.</summary>
public static class Graphics
{
    private static readonly List<DrawCommand> s_Pending = [];

    /// <summary>The frame's draw list while the render step runs; blits outside it wait for the next frame.</summary>
    internal static DrawList? Current { get; set; }

    public static void Blit(Texture source, RenderTarget destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var area = new Rect(0, 0, destination.Width, destination.Height);
        if (Current is { } list)
        {
            list.AddBlit(source, destination, material, area, Snapshot);
        }
        else
        {
            s_Pending.Add(new BlitCommand(source, destination, material is null ? null : Snapshot(material), area));
        }
    }

    public static void Blit(RenderTarget source, RenderTarget destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        Blit(source.Texture, destination, material);
    }

    /// <summary>A plain copy, no material.</summary>
    public static void Copy(RenderTarget from, RenderTarget to) => Blit(from, to);

    // The device runs blits after the caller has moved on, so a blit keeps the values of the moment it was asked
    // for: a pass that changes a global offset between blits gets each blit at its own offset.
    private static Material Snapshot(Material material)
    {
        var copy = new Material(material);
        foreach (var (id, value) in Shader.GlobalValues)
        {
            if (copy.HasProperty(id))
            {
                continue;
            }

            switch (value)
            {
                case float f:
                    copy.SetFloat(id, f);
                    break;
                case Color c:
                    copy.SetColor(id, c);
                    break;
                case Vector4 v:
                    copy.SetVector(id, v);
                    break;
                case Texture t:
                    copy.SetTexture(id, t);
                    break;
            }
        }

        return copy;
    }

    /// <summary>True when <paramref name="snapshot"/> holds what a snapshot of <paramref name="material"/> would hold now.</summary>
    internal static bool HoldsSnapshotOf(Material snapshot, Material material)
    {
        if (snapshot.Shader != material.Shader || snapshot.RenderQueue != material.RenderQueue || !snapshot.SameKeywords(material))
        {
            return false;
        }

        var values = snapshot.ValueTable;
        var expected = material.ValueTable.Count;
        foreach (var (id, value) in material.ValueTable)
        {
            if (!values.TryGetValue(id, out var held) || !held.Equals(value))
            {
                return false;
            }
        }

        foreach (var (id, value) in Shader.GlobalTable)
        {
            if (material.ValueTable.ContainsKey(id) || value is not (float or Color or Vector4 or Texture))
            {
                continue;
            }

            expected++;
            if (!values.TryGetValue(id, out var held) || !held.Equals(value))
            {
                return false;
            }
        }

        return values.Count == expected;
    }

    internal static void FlushPending(DrawList list)
    {
        list.Commands.AddRange(s_Pending);
        s_Pending.Clear();
    }

    /// <summary>A new host starts without blits or read-backs asked for under an earlier one.</summary>
    internal static void ResetPending() => s_Pending.Clear();

    /// <summary>Blits asked for outside a frame's drawing wait for the next one.</summary>
    internal static bool HasPending => s_Pending.Count > 0;

    internal static void Add(DrawCommand command)
    {
        if (Current is { } list)
        {
            list.Commands.Add(command);
        }
        else
        {
            s_Pending.Add(command);
        }
    }
}
