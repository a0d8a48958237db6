using _App.Games.Shared.Pachinko.Config;
using _App.Games.Shared.Pachinko.Config.Values;
using _App.Games.Shared.MiniGames;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Serialization;
using Quillmar.Settings;

namespace _App.Games.Shared.Pachinko.Demo;

/// <summary>
/// The demonstration board's own settings: its peg field, and for the testers' stress test how many balls it throws
/// and which values it randomizes within which ranges.
/// </summary>
[SerializableType("PachinkoDemoSettings")]
public sealed class PachinkoDemoSettings : SettingObject
{
    public int Rows = 5;
    public int Columns = 6;
    public Vector2 GridScaleOffset;
    public Vector2 GridScalePower = new(2, 2);
    public Vector2 GridCenterOffset;

    public int StressBallsPerRun = 20;
    public int StressSequences = 3;
    public PachinkoRange StressThrowAngleLimit = new() { Min = 0, Max = 45, MaxShift = 20 };
    public PachinkoRange StressBounciness = new() { Min = 0.1f, Max = 0.9f, MaxShift = 0.3f };
    public PachinkoRange StressRows = new() { Min = 3, Max = 8, MaxShift = 4 };
    public PachinkoRange StressColumns = new() { Min = 3, Max = 9, MaxShift = 4 };

    /// <summary>The demonstration's field, with plain values.</summary>
    public PachinkoGridConfig GetGridConfig() => new(
        new PachinkoConfigValue<int>(Rows),
        new PachinkoConfigValue<int>(Columns),
        new PachinkoConfigValue<Vector2>(GridScaleOffset),
        new PachinkoConfigValue<Vector2>(GridScalePower),
        new PachinkoConfigValue<Vector2>(GridCenterOffset));

    /// <summary>The stress test's field: rows and columns randomized, starting from the demonstration's.</summary>
    public PachinkoGridConfig GetStressGridConfig() => new(
        new PachinkoConfigRandomizedInt((int)StressRows.Min, (int)StressRows.Max, (int)StressRows.MaxShift, Rows),
        new PachinkoConfigRandomizedInt((int)StressColumns.Min, (int)StressColumns.Max, (int)StressColumns.MaxShift, Columns),
        new PachinkoConfigValue<Vector2>(GridScaleOffset),
        new PachinkoConfigValue<Vector2>(GridScalePower),
        new PachinkoConfigValue<Vector2>(GridCenterOffset));

    /// <summary>The stress test's balls: throw angle limit and bounciness randomized, the rest as the physics record gives.</summary>
    public PachinkoBallConfig GetStressBallConfig(PachinkoPhysicsSettings physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        var plain = physics.GetBallConfig();
        return new PachinkoBallConfig(
            new PachinkoConfigRandomizedFloat(StressThrowAngleLimit.Min, StressThrowAngleLimit.Max, StressThrowAngleLimit.MaxShift, physics.ThrowAngleLimit),
            plain.ThrowScale,
            plain.Mass,
            new PachinkoConfigRandomizedFloat(StressBounciness.Min, StressBounciness.Max, StressBounciness.MaxShift, physics.Bounciness),
            plain.Friction,
            plain.DesiredVelocity,
            plain.BouncinessLimit,
            plain.BouncinessDelta);
    }
}

/// <summary>A randomized value's range and the most one roll moves it.</summary>
[Serializable]
public sealed class PachinkoRange
{
    public float Min;
    public float Max;
    public float MaxShift;
}
