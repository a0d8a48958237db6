using Core.Interfaces;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens;

/// <summary>A queued close of the first screen of a type from the top.</summary>
public sealed class CloseScreenOperation : ICloseScreenOperation
{
    private bool m_Done;

    public Type? ScreenType { get; private set; }

    public void SetScreenType(Type screenType)
    {
        ScreenType = screenType;
        m_Done = false;
    }

    public void SetDone() => m_Done = true;

    public async Task WaitForFinish()
    {
        while (!m_Done)
        {
            await Frame.Next();
        }
    }
}

/// <summary>A queued close of every screen above the first screen of a type.</summary>
public sealed class CloseUntilScreenOperation : ICloseScreenOperation
{
    private bool m_Done;

    public Type? ScreenType { get; private set; }

    /// <summary>Closes the screens between at once and fades only the top one out.</summary>
    public bool FastClose { get; private set; }

    public void SetScreenType(Type screenType)
    {
        ScreenType = screenType;
        m_Done = false;
    }

    public void SetType(bool fast) => FastClose = fast;

    public void SetDone() => m_Done = true;

    public async Task WaitForFinish()
    {
        while (!m_Done)
        {
            await Frame.Next();
        }
    }
}

/// <summary>Keeps its holder's input blocked until disposed.</summary>
public sealed class InputBlockingTicket<TContext> : IInputBlockingTicket
{
    private readonly ScreenHolder<TContext> m_Holder;

    public InputBlockingTicket(ScreenHolder<TContext> holder)
    {
        m_Holder = holder;
    }

    public void Dispose() => m_Holder.RemoveBlockingTicket(this);
}
