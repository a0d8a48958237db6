using Quillmar.Engine;
using Quillmar.Engine.Headless;

namespace Hub.Desktop;

/// <summary>
/// Writes "first-content" once a frame that draws something has been presented, "main-screen" once a frame with
/// the main screen active has been, and "hub-menu-settled" once the hub menu has settled (<see cref="SettledScreens"/>),
/// one line each on standard output, so a measuring tool outside the process can time the start-up from the lines' arrival.
/// </summary>
internal sealed class StartMilestones(string mainScreenPath, TextWriter output)
{
    private readonly string m_FirstSegment = mainScreenPath.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
    private bool m_ContentShown;
    private bool m_MainActive;
    private bool m_MainShown;
    private bool m_HubSettled;

    public bool IsComplete => m_ContentShown && m_MainShown;

    /// <summary>Called as each drawn frame is put on screen.</summary>
    public void Presented(RenderFrame frame)
    {
        if (!m_ContentShown && frame.Commands.Count > 0)
        {
            m_ContentShown = true;
            Write("first-content");
        }

        if (!m_MainShown && IsMainActive())
        {
            m_MainShown = true;
            Write("main-screen");
        }
    }

    /// <summary>Called after each frame.</summary>
    public void AfterFrame(EngineHost host)
    {
        if (m_MainShown)
        {
            // Settled after a frame means drawn by the next one; the check finds nothing on a run without the hub.
            if (!m_HubSettled && SettledScreens.IsSettled(SettledScreens.HubMenu))
            {
                m_HubSettled = true;
                Write(SettledScreens.HubMenu);
            }

            return;
        }

        // Active after a frame means drawn by the next one at the latest.
        if (m_MainActive)
        {
            m_MainShown = true;
            Write("main-screen");
        }
        else
        {
            m_MainActive = IsMainActive();
        }
    }

    // A path that starts at a scene is not looked for before that scene is loaded: the search would go through every
    // other scene's objects in each frame of the start-up, and the watch must not slow what it times.
    private bool IsMainActive() =>
        (!Scenes.IsRegistered(m_FirstSegment) || Scenes.IsLoaded(m_FirstSegment))
        && ObjectPath.Find(mainScreenPath) is { ActiveInHierarchy: true, IsDestroyed: false };

    private void Write(string milestone)
    {
        output.WriteLine(milestone);
        output.Flush();
    }
}
