namespace Quillmar.Engine.Physics;

/// <summary>
/// How a collider's surface behaves. Two touching surfaces mix as friction √(f₁f₂) and bounciness max(b₁, b₂).
/// </summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D(string name = "Material", float bounciness = 0f, float friction = 0.4f)
    {
        Name = name;
        Bounciness = bounciness;
        Friction = friction;
    }

    /// <summary>What colliders without a material of their own use.</summary>
    public static PhysicsMaterial2D Default { get; } = new("Default");

    public string Name { get; set; }

    /// <summary>0 (dead) to 1 (keeps all its speed).</summary>
    public float Bounciness { get; set; }

    public float Friction { get; set; }

    public override string ToString() => Name;
}
