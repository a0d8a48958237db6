namespace Quillmar.Engine.Painting;

/// <summary>
/// The painting package's part of the frame: pointer hits on paintable pages in the input step, and the painted
/// rectangles copied to their textures (queued as region uploads) just before the draw list is built.
/// </summary>
public sealed class PaintingSystem : IEngineSystem
{
    private readonly List<ScreenHitInput> m_Inputs = [];

    /// <summary>Before the UI builds the frame's draw list, so this frame's paint shows.</summary>
    public int Order => -10;

    public void DispatchInput()
    {
        m_Inputs.Clear();
        m_Inputs.AddRange(ScreenHitInput.AllEnabled);
        foreach (var input in m_Inputs)
        {
            if (input.IsActiveAndEnabled && !input.IsDestroyed)
            {
                input.ProcessPointer();
            }
        }
    }

    public void Render(RenderFrame frame)
    {
        foreach (var sprite in PaintableSprite.AllEnabled)
        {
            sprite.FlushAll();
        }
    }
}
