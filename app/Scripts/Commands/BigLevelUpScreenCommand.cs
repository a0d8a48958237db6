using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Commands;

/// <summary>The slot of a level-up screen in a command table; the hub has no level-up screen, so its run only finishes.</summary>
public sealed class BigLevelUpScreenCommand : Command
{
    public BigLevelUpScreenCommand(int priority, HashString[] categories, bool repeatable, bool blocking, bool important)
        : base(priority, categories, repeatable, blocking, important)
    {
    }

    public override string CMDName() => "BigLevelUpScreenCommand";

    // Finishing keeps a processor that ever runs it from waiting for ever.
    protected override void OnExecute() => Finish();
}
