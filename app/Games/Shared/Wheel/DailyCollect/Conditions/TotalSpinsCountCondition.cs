using Quillmar.Engine.Serialization;
using Quillmar.Framework.RandomSelection.ContextSelector.Conditions;
using Quillmar.Framework.RandomSelection.ContextSelector;

namespace _App.Hub.Games.Shared.Wheel.DailyCollect.Conditions;

/// <summary>A prize of the daily wheel that counts only once the wheel has been spun often enough.</summary>
[Serializable]
[SerializableType("TotalSpinsCountCondition")]
public sealed class TotalSpinsCountCondition : SimpleCondition<DailyWheelUserData>
{
    public int SpinsTotalNeeded;

    protected override bool IsTrue(DailyWheelUserData context, ISelectorState selectorState, int key) =>
        context is not null && context.SpinsCount >= SpinsTotalNeeded;
}
