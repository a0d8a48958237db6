/*
 * Checks that RecyclableListWidget reuses its rows, numbers clicks by the latest filling and
 * passes on a failure from a row's set-up. ListScene builds a list of button rows on a headless
 * host, and PlainListScene adds one of plain pictures to that same host. TestList counts the rows
 * it has to make and fills each a frame later, so a filling ends only while the test steps the
 * host. The tests then compare the rows in use, the recycled count and the number made.
 */
using Moonbarrow.Gameplay.UI;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Timing;
using Quillmar.Engine.UI;

namespace Quillmar.Presentation.Tests.ScreensShared;

public sealed class RecyclableListWidgetTests
{
    [Fact]
    public void A_refill_with_fewer_rows_keeps_the_surplus_inactive_and_a_larger_one_takes_them_before_making_new_ones()
    {
        using var scene = new ListScene();
        Fill(scene, 3);
        var first = scene.List.Instances.ToList();

        Fill(scene, 1);
        // All three rows go back in order 0, 1, 2 and the last one returned is taken first, so the
        // single row now in use is the former third.
        Assert.Equal([first[2]], scene.List.Instances);
        Assert.Equal(2, scene.List.RecycledCount);
        Assert.False(first[0].Object.ActiveSelf);
        Assert.False(first[1].Object.ActiveSelf);

        Fill(scene, 4);
        // Three rows were made before, and this filling takes all three again, so only the fourth
        // is new.
        Assert.Equal(4, scene.List.Made);
        // Row 2 joined 0 and 1 among the recycled ones, so they come out as 2, 1, 0. Labels and
        // sibling indices must follow the new order, not the one in which the rows were made.
        Assert.Equal([first[2], first[1], first[0]], scene.List.Instances.Take(3));
        Assert.Equal(["row 0", "row 1", "row 2", "row 3"], scene.List.Instances.Select(r => r.Label));
        Assert.Equal([0, 1, 2, 3], scene.List.Instances.Select(r => r.Transform.SiblingIndex));
        Assert.All(scene.List.Instances, r => Assert.True(r.Object.ActiveSelf));

        Fill(scene, 0);
        Assert.Empty(scene.List.Instances);
        Assert.Equal(4, scene.List.RecycledCount);
    }

    [Fact]
    public void PreWarm_3_then_Create_2_makes_no_new_row_and_leaves_one_waiting()
    {
        using var scene = new ListScene();
        var warm = scene.List.PreWarm(3);
        scene.Host.StepUntil(() => warm.IsCompleted, 1);
        Assert.Equal(3, scene.List.RecycledCount);
        Assert.Empty(scene.List.Instances);

        Fill(scene, 2);

        // The three warmed rows cover the two needed, so the count stays at 3 and one row remains
        // inactive.
        Assert.Equal(3, scene.List.Made);
        Assert.Equal(1, scene.List.RecycledCount);
        Assert.Equal(2, scene.List.Instances.Count(r => r.Object.ActiveSelf));
    }

    [Fact]
    public void A_click_reports_the_row_s_index_in_the_latest_filling_and_rows_without_a_button_are_never_reported()
    {
        using var scene = new ListScene();
        var clicks = new List<(string, int)>();
        var handler = new Handler(clicks);
        Fill(scene, 3, handler);
        var last = scene.List.Instances[2];
        // The same number of rows comes back in reverse, so the row that was at index 2 is now at
        // index 0 and must report that.
        Fill(scene, 3, handler);
        scene.Host.Step();

        scene.Host.Tap(last.Object.HierarchyPath);
        last.Button.Clicked.Invoke();
        scene.Host.Step();

        // One tap and one direct invoke give exactly two reports. A listener left over from the
        // first filling would add more, or report the old index 2.
        Assert.Equal([("row 0", 0), ("row 0", 0)], clicks);

        // Hides the first canvas, so that its rows do not lie over the pictures at the tapped
        // point.
        scene.List.Transform.Parent!.Object.SetActive(false);
        using var plain = new PlainListScene(scene.Host);
        var fill = plain.List.Create(2, new PlainHandler(clicks));
        scene.Host.StepUntil(() => fill.IsCompleted, 1);
        scene.Host.Step();
        var centre = scene.Host.ScreenCentreOf(plain.List.Instances[0].Object.HierarchyPath);
        // Proves that something is hit at this point; without it, the unchanged click count could
        // simply come from a tap that missed.
        Assert.NotNull(scene.Host.HitTest(centre));
        scene.Host.PointerDown(centre);
        scene.Host.Step();
        scene.Host.PointerUp(centre);
        scene.Host.Step();
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_failing_set_up_ends_the_filling_with_its_exception_and_keeps_the_rows_so_far()
    {
        using var scene = new ListScene();
        scene.List.FailAt = 1;

        var fill = scene.List.Create(3, null);
        scene.Host.StepUntil(() => fill.IsCompleted, 1);

        Assert.True(fill.IsFaulted);
        // The task wraps the failure in an AggregateException, so the set-up's own exception is
        // the inner one.
        Assert.Equal("row 1 did not fill", fill.Exception!.InnerException!.Message);
        // Row 0 is filled, row 1 fails and row 2 is never begun. The failing row counts as in use,
        // because it joins the list before its set-up ends.
        Assert.Equal(2, scene.List.Instances.Count);
        Assert.True(scene.List.Instances[1].Object.ActiveSelf);
    }

    /// <summary>
    /// Create cannot finish by itself, since each row's set-up waits for a frame; the host is
    /// stepped until the task completes, and the task is then checked.
    /// </summary>
    private static void Fill(ListScene scene, int count, IInstanceClickHandler<TestRow>? handler = null)
    {
        var fill = scene.List.Create(count, handler);
        scene.Host.StepUntil(() => fill.IsCompleted, 2);
        Finished.Check(fill);
    }

    private sealed class Handler(List<(string, int)> clicks) : IInstanceClickHandler<TestRow>
    {
        public void OnClicked(TestRow instance, int index) => clicks.Add((instance.Label, index));
    }

    private sealed class PlainHandler(List<(string, int)> clicks) : IInstanceClickHandler<Image>
    {
        public void OnClicked(Image instance, int index) => clicks.Add((instance.Object.Name, index));
    }
}

/// <summary>A row with a button and a label the list fills.</summary>
public sealed class TestRow : Component, IButtonInstance
{
    public Button? RowButton;
    public Text? Text;

    /// <summary>
    /// The button must be assigned before this is read: the exclamation mark only quiets the
    /// compiler and does not guard against null.
    /// </summary>
    public Button Button => RowButton!;

    public string Label => Text!.Value;
}

/// <summary>A list that counts the rows it makes and fills each over a frame, as a row loading a picture would.</summary>
public sealed class TestList : RecyclableListWidget<TestRow>
{
    public int Made { get; private set; }

    /// <summary>
    /// Row indices start at 0, so the default of -1 matches none and no set-up fails.
    /// </summary>
    public int FailAt { get; set; } = -1;

    protected override async Task<TestRow> InstantiateTemplate(int index)
    {
        // Recycled rows do not come through here, so the count rises only for new ones, whether
        // PreWarm or Create asks for them.
        Made++;
        return await base.InstantiateTemplate(index);
    }

    protected override async Task SetupInstance(TestRow row, int index)
    {
        await Frame.Next();
        if (index == FailAt)
        {
            // Thrown before the label is written, so the failing row keeps whatever text it had.
            throw new InvalidOperationException("row " + index + " did not fill");
        }

        row.Text!.Value = "row " + index;
    }
}

/// <summary>Rows that are plain pictures, without a button.</summary>
public sealed class PlainList : RecyclableListWidget<Image>
{
    protected override Task SetupInstance(Image row, int index)
    {
        row.Color = index == 0 ? Color.White : Color.Black;
        return Task.CompletedTask;
    }
}

/// <summary>A vertical list of 120-high rows on a canvas.</summary>
internal sealed class ListScene : IDisposable
{
    public ListScene()
    {
        Host = HeadlessHost.Start();
        var canvas = SceneObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var content = SceneObject.CreateUi("Content", canvas.Transform);
        // Four rows, the largest filling used here, take 480 of the 700 units before any spacing.
        content.RectTransform!.SizeDelta = new Vector2(400f, 700f);
        content.AddComponent<VerticalLayout>();
        var template = SceneObject.CreateUi("Row", canvas.Transform);
        template.RectTransform!.SizeDelta = new Vector2(400f, 120f);
        template.AddComponent<LayoutElement>().PreferredHeight = 120f;
        var row = template.AddComponent<TestRow>();
        template.AddComponent<Image>();
        row.RowButton = template.AddComponent<Button>();
        row.Text = SceneObject.CreateUi("Label", template.Transform).AddComponent<Text>();
        // Set up before its first activation, as a copied screen is: the template goes out of sight at creation.
        var list = SceneObject.CreateUi("List", canvas.Transform);
        list.SetActive(false);
        List = list.AddComponent<TestList>();
        List.Template = row;
        List.PanelContent = content.Transform;
        list.SetActive(true);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public TestList List { get; }

    public void Dispose() => Host.Dispose();
}

/// <summary>A second list, of pictures without buttons, on the same host.</summary>
internal sealed class PlainListScene : IDisposable
{
    public PlainListScene(HeadlessHost host)
    {
        var canvas = SceneObject.CreateUi("PlainCanvas");
        canvas.AddComponent<Canvas>();
        var content = SceneObject.CreateUi("Content", canvas.Transform);
        var template = SceneObject.CreateUi("Line", canvas.Transform);
        var picture = template.AddComponent<Image>();
        var list = SceneObject.CreateUi("List", canvas.Transform);
        list.SetActive(false);
        List = list.AddComponent<PlainList>();
        List.Template = picture;
        List.PanelContent = content.Transform;
        list.SetActive(true);
        host.Step();
    }

    public PlainList List { get; }

    /// <summary>
    /// Nothing to release: the host was passed in and is disposed by the ListScene that started it.
    /// </summary>
    public void Dispose()
    {
    }
}
