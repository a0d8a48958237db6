namespace Quillmar.Engine;

/// <summary>
/// An engine module that the frame loop drives at fixed points of each frame (tweens, layout, physics, audio, the
/// renderer). Modules plug in here so the loop itself never has to know them.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Systems run in ascending order at each point; ties keep registration order.</summary>
    int Order => 0;

    /// <summary>Step 0, after the frame's time values advanced (audio finish notices).</summary>
    void BeginFrame()
    {
    }

    /// <summary>End of step 1, after the input snapshot was published (UI pointer dispatch, painting hits).</summary>
    void DispatchInput()
    {
    }

    /// <summary>Step 5, once per fixed step after the components' fixed-step callbacks (physics).</summary>
    void FixedStep()
    {
    }

    /// <summary>Step 8 (tweens, then particles).</summary>
    void Animate()
    {
    }

    /// <summary>Step 11 (canvas scalers, layout).</summary>
    void Layout()
    {
    }

    /// <summary>Step 12, appending this system's draw commands to the frame.</summary>
    void Render(RenderFrame frame)
    {
    }

    /// <summary>When the host shuts down.</summary>
    void Shutdown()
    {
    }
}
