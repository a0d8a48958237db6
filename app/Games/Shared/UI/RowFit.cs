namespace _App.Hub.Games.Shared.UI;

/// <summary>
/// How wide the items of a sideways scrolling row are drawn, so a child sees at once whether there is more: every item
/// when all fit at no less than the smallest width, otherwise a width that leaves the last item in view cut about in
/// half. Never wider than the width the items are made for.
/// </summary>
public static class RowFit
{
    /// <param name="view">The room along the row in view, from where the first item starts.</param>
    /// <param name="count">How many items the row holds.</param>
    /// <param name="spacing">The gap between two items.</param>
    /// <param name="largest">The width the items are made for.</param>
    /// <param name="smallest">The narrowest an item may be drawn.</param>
    /// <param name="endMargin">The row's margin after its last item, which must fit too for the row not to scroll.</param>
    public static float ItemWidth(float view, int count, float spacing, float largest, float smallest, float endMargin = 0f)
    {
        smallest = Math.Min(smallest, largest);
        if (count <= 0 || view <= 0f)
        {
            return largest;
        }

        var all = (view - endMargin - (spacing * (count - 1))) / count;
        if (all >= smallest)
        {
            return Math.Min(all, largest);
        }

        // Whole items and half of the next: the most whole items that still leave each its smallest width.
        for (var whole = count - 1; whole >= 1; whole--)
        {
            var width = (view - (spacing * whole)) / (whole + 0.5f);
            if (width >= smallest)
            {
                return Math.Min(width, largest);
            }
        }

        return smallest;
    }
}
