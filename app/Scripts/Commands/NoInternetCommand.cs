using _App.Hub.Scripts.Gui.Screens;
using _App.Hub.Scripts.Services;
using Quillmar.Engine.Timing;
using Quillmar.Framework.Conditions;
using Quillmar.Framework.Core;
using Quillmar.Framework.Screens.Core;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>
/// While the time service reports no internet, shows the no-internet screen again each time it is closed; the flag
/// changes only through the time service's own checks. It holds back every other hub command until then.
/// </summary>
public sealed class NoInternetCommand : WatchedCommand
{
    private IScreenHolder? m_ScreenHolder;
    private ServerTimeService? m_ServerTimeService;

    public NoInternetCommand(int priority, HashString[] categories, ICondition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
        Condition = condition;
    }

    /// <summary>How many times the loop has shown the screen.</summary>
    public int Shows { get; private set; }

    public override void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        base.Initialize(context);
        m_ScreenHolder = context.Services?.Get<IScreenHolder>();
        m_ServerTimeService = context.Services?.Get<ServerTimeService>();
    }

    public override string CMDName() => "NoInternetCommand";

    protected override async Task RunAsync(CancellationToken cancellation)
    {
        if (m_ScreenHolder is not { } holder)
        {
            return;
        }

        while (m_ServerTimeService is { IsInternetReady: false })
        {
            Shows++;
            Shown(await holder.Show(NoInternetScreen.ID, addOnTop: true).WaitForHide().WaitAsync(cancellation));

            // A frame between two shows, so a screen that closes at once cannot make the loop spin.
            await Frame.Next(cancellationToken: cancellation);
        }
    }
}
