using Quillmar.Framework.Core.Jobs;

namespace Quillmar.Game;

/// <summary>A named queue step made from a function, for the flows' own small steps.</summary>
internal sealed class StepJob : Job
{
    private readonly string m_Name;
    private readonly Func<Task> m_Step;

    public StepJob(string name, float weight, Func<Task> step)
    {
        m_Name = name;
        m_Step = step;
        LoadProgressWeight = weight;
    }

    public override string GetName() => m_Name;

    protected override Task OnExecute() => m_Step();

    protected override void OnCleanup()
    {
    }
}
