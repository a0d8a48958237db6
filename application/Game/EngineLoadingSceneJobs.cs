/*
 * Queues the steps that bring a named scene up ahead of a flow's own jobs and take it down after
 * them. Queueing runs nothing: the steps share the scene and its view list, which Load fills, the
 * initialise, activate and de-activate steps walk, and Unload clears. They therefore depend on the
 * queue running them in the order they are registered.
 */
using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;

namespace Quillmar.Game;

/// <summary>
/// A loading scene given by the name of a registered engine scene, loaded additively for one flow: its
/// <see cref="ILoadingSceneView"/> components are initialised and activated before the application's jobs and
/// de-activated after them, then the scene is unloaded.
/// </summary>
public sealed class EngineLoadingSceneJobs : ILoadingSceneJobs
{
    private readonly string m_SceneName;
    private Scene? m_Scene;
    /// <summary>
    /// Empty until Load finishes and again after Unload, so a view step run outside that span does
    /// nothing.
    /// </summary>
    private IReadOnlyList<ILoadingSceneView> m_Views = [];

    public EngineLoadingSceneJobs(string sceneName)
    {
        m_SceneName = string.IsNullOrEmpty(sceneName) ? throw new ArgumentException("A loading scene needs a name.", nameof(sceneName)) : sceneName;
    }

    public void QueueOpeningJobs(IJobQueueLoader queue, IContext context, RuntimeDataDelivery delivery)
    {
        ArgumentNullException.ThrowIfNull(queue);
        queue.RegisterJob(new StepJob("Loading scene load", 0f, Load));
        queue.RegisterJob(new StepJob("Loading scene initialise", 0f, () => ForEachView(v => v.Initialize(context))));
        // Completes at once; all it brings to the queue is its weight of 0.2.
        queue.RegisterJob(new StepJob("Loading scene start", 0.2f, () => Task.CompletedTask));
        queue.RegisterJob(new StepJob("Loading scene activate", 1f, () => ForEachView(v => v.Activate(delivery))));
    }

    public void QueueClosingJobs(IJobQueueLoader queue)
    {
        ArgumentNullException.ThrowIfNull(queue);
        queue.RegisterJob(new StepJob("Loading scene finish", 0f, () => Task.CompletedTask));
        queue.RegisterJob(new StepJob("Loading scene de-initialise", 0f, () => Task.CompletedTask));
        queue.RegisterJob(new StepJob("Loading clean-up", 1f, () => Task.CompletedTask));
        // Has to come before the unload step, which empties the list of views this one walks.
        queue.RegisterJob(new StepJob("Loading scene de-activate", 0f, () => ForEachView(v => v.DeActivate())));
        queue.RegisterJob(new StepJob("Loading scene unload", 0f, Unload));
    }

    private async Task Load()
    {
        var operation = Scenes.LoadAsync(m_SceneName, LoadMode.Additive);
        while (!operation.IsDone)
        {
            await Engine.Timing.Frame.Next();
        }

        // A load that ends without a scene fails the step here, before the view list is replaced.
        m_Scene = operation.Scene ?? throw new InvalidOperationException($"Loading scene '{m_SceneName}' did not load.");
        // Inactive objects are searched too, so a view that starts hidden still gets its calls.
        m_Views = [.. m_Scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<ILoadingSceneView>(includeInactive: true))];
    }

    private Task ForEachView(Action<ILoadingSceneView> action)
    {
        foreach (var view in m_Views)
        {
            action(view);
        }

        return Task.CompletedTask;
    }

    private async Task Unload()
    {
        // Covers a scene that was never loaded or is already unloaded.
        if (m_Scene is null)
        {
            return;
        }

        var operation = Scenes.UnloadAsync(m_Scene);
        while (!operation.IsDone)
        {
            await Engine.Timing.Frame.Next();
        }

        m_Scene = null;
        m_Views = [];
    }
}
