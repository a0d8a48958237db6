using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Services;

namespace Quillmar.Game.Commands;

/// <summary>A scene service that owns a command processor, built when its container starts.</summary>
public abstract class CommandServiceBase : IInitializeWithContext<IContext>, IStarteable
{
    private IContext? m_GameContext;
    private CommandProcessor? m_CommandProcessor;

    public bool IsCommandProcessorStarted { get; private set; }

    public CommandProcessor? CommandProcessor => m_CommandProcessor;

    protected IContext? GameContext => m_GameContext;

    public virtual void Initialize(IContext context) => m_GameContext = context;

    public virtual void DeInitialize()
    {
    }

    public virtual void OnStart()
    {
        InitializeCommands();
        IsCommandProcessorStarted = true;
    }

    /// <summary>Throws the current processor away and builds a fresh one with fresh commands.</summary>
    public void ResetCommands()
    {
        if (!IsCommandProcessorStarted)
        {
            Log.Error("Reset: CommandProcessor is not Started! We can't reset it's state.");
            return;
        }

        InitializeCommands();
    }

    protected virtual void InitializeCommands()
    {
        m_CommandProcessor?.Clear();
        var dataChannel = new RuntimeDataChannel();
        var processor = new CommandProcessor(m_GameContext);
        m_CommandProcessor = processor;
        RegisterCommands(processor, dataChannel);
        processor.Initialize();
    }

    /// <summary>Creates the service's commands and registers them, usually without initialising them.</summary>
    protected abstract void RegisterCommands(CommandProcessor processor, RuntimeDataChannel dataChannel);
}

/// <summary>A routine wait that lasts while the processor runs or holds an important command.</summary>
public sealed class WaitForAllImportantCommands : Quillmar.Engine.Timing.IKeepWaiting
{
    private readonly CommandProcessor? m_CommandProcessor;

    public WaitForAllImportantCommands(CommandProcessor? commandProcessor)
    {
        m_CommandProcessor = commandProcessor;
    }

    public bool KeepWaiting => m_CommandProcessor is not null && m_CommandProcessor.IsSomethingImportantRunning();
}
