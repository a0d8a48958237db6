using Quillmar.Engine;
using Quillmar.Engine.Animation;
using Quillmar.Engine.Mathematics;

namespace _App.Games.VoriDu.UI.Screens;

/// <summary>
/// The "wait" of the lock after quick misses: while its object (the lock's veil) is shown, one mark (an hourglass)
/// sits over the middle of each picture copy, wherever the window's shape put the copies, and turns over once as it
/// appears, so a child sees why taps do nothing for a moment.
/// </summary>
public sealed class WaitMarks : Component
{
    /// <summary>The copies to cover, each with its mark (children of this object) at the same index.</summary>
    public List<RectangleTransform> m_Copies = [];

    public List<RectangleTransform> m_Marks = [];

    /// <summary>The mark's side as a share of its copy's shorter side.</summary>
    public float m_Share = 0.5f;

    protected override void OnEnabled()
    {
        Place();
        foreach (var mark in m_Marks)
        {
            Tweens.Kill(mark);
            mark.LocalEuler = Vector3.Zero;
            var turn = mark.TweenLocalEuler(new Vector3(0f, 0f, 180f), 0.5f);
            turn.Ease = Ease.InOutSine;
            turn.Play();
        }
    }

    protected override void OnDisabled()
    {
        foreach (var mark in m_Marks)
        {
            Tweens.Kill(mark);
        }
    }

    protected override void OnFrame() => Place();

    private void Place()
    {
        if (Transform is not RectangleTransform own)
        {
            return;
        }

        for (var i = 0; i < Math.Min(m_Copies.Count, m_Marks.Count); i++)
        {
            var copy = m_Copies[i];
            var rect = copy.Rect;
            var low = own.WorldToLocal(copy.LocalToWorld(new Vector3(rect.x, rect.y, 0f)));
            var high = own.WorldToLocal(copy.LocalToWorld(new Vector3(rect.XMax, rect.YMax, 0f)));
            var centre = new Vector2((low.x + high.x) * 0.5f, (low.y + high.y) * 0.5f);
            var side = MathF.Min(MathF.Abs(high.x - low.x), MathF.Abs(high.y - low.y)) * m_Share;
            m_Marks[i].AnchoredPosition = centre - own.Rect.Center;
            m_Marks[i].SizeDelta = new Vector2(side, side);
        }
    }
}
