using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Utilities;

namespace Quillmar.Framework.Animation.TimeControler;

/// <summary>What timed components offer to be restarted from outside.</summary>
public interface IResetTimers
{
    void ResetTimers();

#pragma warning disable IDE1006 // the engine's own spelling of the flag
    bool isActiveAndEnabled { get; }
#pragma warning restore IDE1006
}

/// <summary>
/// Base of the animated components: drives its time controller each frame and hands the progress, with a hint that
/// nothing is playing, to the subclass.
/// </summary>
public abstract class TimeAnimatorEngine : UpdateInEditorCore, IResetTimers
{
    public bool ManualTiming;
    public float ManualValue;
    public TimeControler GlobalTimeSettings = new();
    public bool Optimalization = true;

    protected float m_ProgressValue;

#pragma warning disable IDE1006 // the engine's own spelling of the flag
    public virtual bool isActiveAndEnabled => IsActiveAndEnabled;
#pragma warning restore IDE1006

    /// <summary>Restarts this timing when the component runs.</summary>
    public virtual void ResetTimers()
    {
        if (IsActiveAndEnabled)
        {
            OnEnabled();
            ResetAnimation();
        }
    }

    public void ResetAnimation() => GlobalTimeSettings.Reset(false, false);

    /// <summary>Restarts every running timed component of the whole hierarchy this object belongs to.</summary>
    public void ResetAllTimers()
    {
        foreach (var timed in Object.GetComponentsInHierarchy<IResetTimers>())
        {
            if (timed.isActiveAndEnabled)
            {
                timed.ResetTimers();
            }
        }
    }

    /// <summary>Advances the controller; true when the subclass should show its turned-off state.</summary>
    public bool UpdateAdvancedTiming()
    {
        m_ProgressValue = GlobalTimeSettings.Update(GetDeltaTime());
        return GlobalTimeSettings.IsCompleted() ? Optimalization : Optimalization && !GlobalTimeSettings.IsLoopingProgressing();
    }

    public override void OnUpdate()
    {
        if (ManualTiming)
        {
            UpdateProgress(ManualValue, false);
            return;
        }

        var turnOff = UpdateAdvancedTiming();
        UpdateProgress(m_ProgressValue, turnOff);
    }

    /// <summary>Shows <paramref name="progressValue"/>; <paramref name="turnOff"/> asks for the idle look.</summary>
    public virtual void UpdateProgress(float progressValue, bool turnOff)
    {
    }

    protected override void OnEnabled()
    {
        GlobalTimeSettings.ProcessPlay();
        UpdateProgress(0f, false);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        UpdateProgress(0f, true);
        base.OnDisabled();
    }
}
