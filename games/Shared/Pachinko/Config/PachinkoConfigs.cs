using System.Text;
using _App.Games.Shared.Pachinko.Config.Values;
using Quillmar.Engine.Mathematics;

namespace _App.Games.Shared.Pachinko.Config;

/// <summary>A configuration whose randomized values a stress test rolls between its runs.</summary>
public interface IPachinkoComponentConfig
{
    void RollValues();
}

/// <summary>Shared by the configurations: rolls what can roll and writes the "Name = value" lines of the report.</summary>
public abstract class PachinkoComponentConfigBase : IPachinkoComponentConfig
{
    public void RollValues()
    {
        foreach (var value in Values())
        {
            (value.Value as IPachinkoConfigRandomizedValue)?.RollValue();
        }
    }

    public override string ToString()
    {
        var text = new StringBuilder(GetType().Name).Append('\n');
        foreach (var (name, value) in Values())
        {
            text.Append(name).Append(" = ").Append(value).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The values in field order, by name.</summary>
    protected abstract IEnumerable<(string Name, object Value)> Values();
}

/// <summary>The physics world of a board: step length, gravity (pointing down), the spawners' seed and cache size.</summary>
public sealed class PachinkoWorldConfig : PachinkoComponentConfigBase
{
    public PachinkoWorldConfig(PachinkoConfigValue<float> deltaTime, PachinkoConfigValue<float> gravity, PachinkoConfigValue<int> seed, int cacheSize)
    {
        DeltaTime = deltaTime;
        Gravity = gravity;
        Seed = seed;
        CacheSize = cacheSize;
    }

    public PachinkoConfigValue<float> DeltaTime { get; }

    public PachinkoConfigValue<float> Gravity { get; }

    public PachinkoConfigValue<int> Seed { get; }

    /// <summary>Balls per spawner cache; never rolled.</summary>
    public int CacheSize { get; }

    protected override IEnumerable<(string Name, object Value)> Values() =>
        [(nameof(DeltaTime), DeltaTime), (nameof(Gravity), Gravity), (nameof(Seed), Seed), (nameof(CacheSize), CacheSize)];
}

/// <summary>How a ball is thrown and how its bounciness adapts towards a desired speed.</summary>
public sealed class PachinkoBallConfig : PachinkoComponentConfigBase
{
    public PachinkoBallConfig(
        PachinkoConfigValue<float> throwAngleLimit,
        PachinkoConfigValue<float> throwScale,
        PachinkoConfigValue<float> mass,
        PachinkoConfigValue<float> bounciness,
        PachinkoConfigValue<float> friction,
        PachinkoConfigValue<float> desiredVelocity,
        PachinkoConfigValue<Vector2> bouncinessLimit,
        PachinkoConfigValue<float> bouncinessDelta)
    {
        ThrowAngleLimit = throwAngleLimit;
        ThrowScale = throwScale;
        Mass = mass;
        Bounciness = bounciness;
        Friction = friction;
        DesiredVelocity = desiredVelocity;
        BouncinessLimit = bouncinessLimit;
        BouncinessDelta = bouncinessDelta;
    }

    /// <summary>Degrees either side of straight down.</summary>
    public PachinkoConfigValue<float> ThrowAngleLimit { get; }

    public PachinkoConfigValue<float> ThrowScale { get; }

    public PachinkoConfigValue<float> Mass { get; }

    public PachinkoConfigValue<float> Bounciness { get; }

    public PachinkoConfigValue<float> Friction { get; }

    /// <summary>Space units per second.</summary>
    public PachinkoConfigValue<float> DesiredVelocity { get; }

    /// <summary>x the lower, y the upper limit of the adapted bounciness.</summary>
    public PachinkoConfigValue<Vector2> BouncinessLimit { get; }

    public PachinkoConfigValue<float> BouncinessDelta { get; }

    protected override IEnumerable<(string Name, object Value)> Values() =>
    [
        (nameof(ThrowAngleLimit), ThrowAngleLimit), (nameof(ThrowScale), ThrowScale), (nameof(Mass), Mass),
        (nameof(Bounciness), Bounciness), (nameof(Friction), Friction), (nameof(DesiredVelocity), DesiredVelocity),
        (nameof(BouncinessLimit), BouncinessLimit), (nameof(BouncinessDelta), BouncinessDelta),
    ];
}

/// <summary>The peg field: rows and columns, the bend (offset scale and integer powers) and the centre offset.</summary>
public sealed class PachinkoGridConfig : PachinkoComponentConfigBase
{
    public PachinkoGridConfig(
        PachinkoConfigValue<int> rows,
        PachinkoConfigValue<int> columns,
        PachinkoConfigValue<Vector2> gridScaleOffset,
        PachinkoConfigValue<Vector2> gridScalePower,
        PachinkoConfigValue<Vector2> gridCenterOffset)
    {
        Rows = rows;
        Columns = columns;
        GridScaleOffset = gridScaleOffset;
        GridScalePower = gridScalePower;
        GridCenterOffset = gridCenterOffset;
    }

    public PachinkoConfigValue<int> Rows { get; }

    public PachinkoConfigValue<int> Columns { get; }

    public PachinkoConfigValue<Vector2> GridScaleOffset { get; }

    /// <summary>Truncated towards zero to whole powers when a grid is generated.</summary>
    public PachinkoConfigValue<Vector2> GridScalePower { get; }

    public PachinkoConfigValue<Vector2> GridCenterOffset { get; }

    protected override IEnumerable<(string Name, object Value)> Values() =>
    [
        (nameof(Rows), Rows), (nameof(Columns), Columns), (nameof(GridScaleOffset), GridScaleOffset),
        (nameof(GridScalePower), GridScalePower), (nameof(GridCenterOffset), GridCenterOffset),
    ];
}

/// <summary>The three configurations of a board together; a missing one is skipped when rolling and in the text.</summary>
public sealed class PachinkoConfig
{
    public PachinkoConfig(PachinkoWorldConfig? world, PachinkoGridConfig? grid, PachinkoBallConfig? ball)
    {
        World = world;
        Grid = grid;
        Ball = ball;
    }

    public PachinkoWorldConfig? World { get; }

    public PachinkoGridConfig? Grid { get; }

    public PachinkoBallConfig? Ball { get; }

    public void RollValues()
    {
        World?.RollValues();
        Grid?.RollValues();
        Ball?.RollValues();
    }

    public override string ToString() => $"PachinkoConfig\nWORLD\n{World}\nGRID\n{Grid}\nBALL\n{Ball}";
}
