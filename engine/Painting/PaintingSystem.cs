namespace Quillmar.Engine.Painting;

/// <summary>
/// Feeds the frame's pointer to every enabled hit input in the input step, so painting hits land in the same step as
/// the UI's pointer dispatch; the pages upload their paint later in the frame.
/// </summary>
public sealed class PaintingSystem : IEngineSystem
{
    private readonly List<ScreenHitInput> m_Inputs = [];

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
}
