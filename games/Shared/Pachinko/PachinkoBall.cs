using _App.Games.Shared.Pachinko.Config;
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Physics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;

namespace _App.Games.Shared.Pachinko;

/// <summary>
/// A ball of the board: a physics body with a picture. It parks at its spawn point while idle, is thrown at the angle
/// it was made with, draws its bounciness towards a desired speed on every hit, and throws itself again when it has
/// been in flight for five minutes, so a ball stuck somewhere never blocks a game.
/// </summary>
public sealed class PachinkoBall : Component, ICollisionStartedHandler
{
    /// <summary>The phase the ball's waits resume in.</summary>
    public const FramePhase LOOP_TIMING = FramePhase.FixedStep;

    /// <summary>Seconds of flight after which a ball is thrown again.</summary>
    public const float MaxFlightSeconds = 300f;

    private const float ParkedDistance = 0.001f;

    public Body2D? Body;

    public SceneObject? ImageGo;

    private Vector2 m_DefaultPosition;
    private float m_ActiveTime;
    private PachinkoBallConfig? m_BallSetup;
    private float m_ThrowAngle;
    private Collider2D? m_Collider;

    /// <summary>True while the body's object is active (thrown, or on its way home).</summary>
    public bool IsActive => Body is { } body && body.Object.ActiveSelf;

    public float ThrowAngle => m_ThrowAngle;

    public float ActiveTime => m_ActiveTime;

    /// <summary>The bounciness the ball hits with now.</summary>
    public float Bounciness => m_Collider?.Material?.Bounciness ?? 0f;

    /// <exception cref="InvalidOperationException">The ball has no body, or its body no collider.</exception>
    public async Task Setup(PachinkoBallConfig ballSetup, float throwAngle)
    {
        ArgumentNullException.ThrowIfNull(ballSetup);
        var body = RequireBody();
        m_BallSetup = ballSetup;
        m_ThrowAngle = throwAngle;
        m_Collider = body.Object.GetComponent<Collider2D>()
            ?? throw new InvalidOperationException($"The ball '{Object.Name}' has no collider!!!");
        body.SleepMode = SleepMode2D.StartAwake;
        m_Collider.Material = new PhysicsMaterial2D(Object.Name, ballSetup.Bounciness.Value, ballSetup.Friction.Value);
        body.UseAutoMass = false;
        body.Mass = ballSetup.Mass.Value;
        body.AngularDrag = 0f;
        body.LinearDrag = 0f;
        body.FreezeRotation = true;
        await SetActive(true);
        body.WakeUp();
        body.IsKinematic = true;
        m_DefaultPosition = body.Position;
        await ResetBody();
    }

    /// <summary>Brings the ball home (through the physics, so nothing it touches on the way is pushed) and parks it.</summary>
    public async Task ResetBody()
    {
        var body = RequireBody();
        ImageGo?.SetActive(false);
        while (Vector2.Distance(body.Position, m_DefaultPosition) > ParkedDistance)
        {
            body = RequireBody();
            body.IsKinematic = true;
            if (body.Simulation is null)
            {
                body.Position = m_DefaultPosition;
            }
            else
            {
                body.AngularVelocity = 0f;
                body.Velocity = Vector2.Zero;
                body.MovePosition(m_DefaultPosition);
            }

            body.Rotation = 0f;
            await Frame.Next(LOOP_TIMING);
        }

        await SetActive(false);
    }

    /// <summary>Resets the ball, lets it fall and gives it its throw.</summary>
    /// <exception cref="InvalidOperationException">The ball is not set up, or its object has no rectangle.</exception>
    public async Task ThrowBody()
    {
        var throwVector = ThrowVector();
        await ResetBody();
        await ActivateBody();
        RequireBody().AddImpulse(throwVector);
        ImageGo?.SetActive(true);
    }

    /// <summary>
    /// (width + height) / 2 of the ball × throw scale × mass, turned from straight down by the throw angle (positive
    /// angles towards +x).
    /// </summary>
    internal Vector2 ThrowVector()
    {
        var setup = m_BallSetup ?? throw new InvalidOperationException($"The ball '{Object.Name}' is not set up!!!");
        var rect = Transform as RectangleTransform
            ?? throw new InvalidOperationException($"The ball '{Object.Name}' needs a rectangle to be thrown!!!");
        var size = rect.Rect;
        var magnitude = (size.width + size.height) * 0.5f * setup.ThrowScale.Value * RequireBody().Mass;
        var angle = (m_ThrowAngle - 90f) * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * magnitude;
    }

    /// <summary>Diagnostics: does nothing.</summary>
    public void DebugLog(string message)
    {
    }

    /// <summary>Diagnostics: a green line from the ball along <paramref name="vector"/>, shown for 16 seconds.</summary>
    public void DebugLine(Vector2 vector)
    {
        var from = Transform.Position;
        DebugDraw.Line(from, from + new Vector3(vector.x, vector.y, 0f), Color.Green, 16f);
    }

    void ICollisionStartedHandler.OnCollisionStarted(Collision2D collision) => AdaptBounciness();

    /// <summary>Slow balls get half a step bouncier, fast ones a full step less, within the configured limits.</summary>
    internal void AdaptBounciness()
    {
        if (m_BallSetup is not { } setup || m_Collider is not { } collider || Body is not { } body)
        {
            return;
        }

        var material = collider.Material ?? PhysicsMaterial2D.Default;
        var speed = body.Velocity.Magnitude;
        var limits = setup.BouncinessLimit.Value;
        var bounciness = speed < setup.DesiredVelocity.Value
            ? MathF.Min(limits.y, material.Bounciness + (setup.BouncinessDelta.Value * 0.5f))
            : MathF.Max(limits.x, material.Bounciness - setup.BouncinessDelta.Value);
        collider.Material = new PhysicsMaterial2D(Object.Name, bounciness, material.Friction);
    }

    protected override void OnFrame()
    {
        if (!IsActive)
        {
            return;
        }

        m_ActiveTime += FrameTime.Delta;
        if (m_ActiveTime >= MaxFlightSeconds)
        {
            // Lowered rather than cleared: the re-throw's activation clears it, and if that takes long another follows.
            m_ActiveTime -= 1f;
            ThrowBody().Forget("Pachinko ball re-throw");
        }
    }

    private async Task ActivateBody()
    {
        m_ActiveTime = 0f;
        RequireBody().IsKinematic = false;
        await SetActive(true);
    }

    private async Task SetActive(bool active)
    {
        var body = RequireBody();
        body.Object.SetActive(active);
        await Frame.WaitUntil(() => IsDestroyed || IsActive == active, LOOP_TIMING);
        RequireBody();
    }

    // A ball destroyed on the way (a cache rebuilt, the scene closed) ends its flows as cancelled, not failed.
    private Body2D RequireBody() => IsDestroyed
        ? throw new OperationCanceledException($"The ball '{Object.Name}' is gone.")
        : Body is { IsDestroyed: false } body ? body : throw new InvalidOperationException($"The ball '{Object.Name}' has no body!!!");
}
