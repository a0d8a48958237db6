/*
 * Builds a loading screen in code and moves its bar as the job queue reports progress. Build lays
 * out the canvas through Place and hands the fill image to a LoadingProgressScene component. On
 * activation that component looks for the queue's progress source in the delivery and subscribes
 * itself; each report then arrives in OnProgressChange, which writes it to the bar.
 */
using Quillmar.Engine;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;
using Quillmar.Framework.Core.Jobs;
using Quillmar.Framework.Services;
using Quillmar.GameLoop;

namespace Quillmar.Game.Placeholder;

/// <summary>The loading scene of the placeholder application: a title and a bar that follows the start-up's progress.</summary>
public sealed class PlaceholderLoadingScene : SceneDefinition
{
    public const string SceneName = "PlaceholderLoading";

    public override string Name => SceneName;

    public override void Build(SceneBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var canvasObject = builder.AddUi("Canvas");
        canvasObject.AddComponent<Canvas>().SortingOrder = 100;
        var scaler = canvasObject.AddComponent<Quillmar.Engine.UI.CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreen;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.Match = 0.5f;
        var root = canvasObject.RectTransform!;

        // Anchors from zero to one with no offset or extra size stretch the image over its whole
        // parent.
        var background = Place(builder.AddUi("Background", root), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Object.AddComponent<Image>();
        background.Color = new Color(0.11f, 0.14f, 0.2f);

        var title = Place(builder.AddUi("Title", root), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(800, 100))
            .Object.AddComponent<Text>();
        title.Value = "Quillmar Hub";
        title.FontSize = 64;
        title.Bold = true;
        title.Alignment = Quillmar.Engine.Text.TextAlignment.MiddleCenter;
        title.Color = Color.White;

        // Both anchors sit at the centre, so the size given is the real one, 640 by 36; the fill
        // below is a child of this track and stretches to match it.
        var track = Place(builder.AddUi("Track", root), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(640, 36));
        track.Object.AddComponent<Image>().Color = new Color(0.25f, 0.29f, 0.38f);
        var fill = Place(builder.AddUi("Fill", track), Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Object.AddComponent<Image>();
        fill.Color = new Color(0.99f, 0.75f, 0.18f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // Starts empty; with horizontal filling, an amount of 0.5 shows 320 of the track's 640
        // units.
        fill.FillAmount = 0f;

        builder.Add<LoadingProgressScene>("LoadingRoot").Bar = fill;
    }

    /// <summary>
    /// The size is added to the span between the anchors, so it is absolute only where min equals
    /// max. Returns the transform so that the caller can add components to it or use it as a
    /// parent.
    /// </summary>
    private static RectangleTransform Place(SceneObject obj, Vector2 min, Vector2 max, Vector2 position, Vector2 size)
    {
        var rect = obj.RectTransform!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }
}

/// <summary>The loading scene's root: subscribes to the flow's progress through the activation delivery.</summary>
public sealed class LoadingProgressScene : BaseScene, IJobProgressInfo
{
    public Image? Bar;

    public float Progress { get; private set; }

    public override async Task Activate(RuntimeDataDelivery dataDelivery)
    {
        ArgumentNullException.ThrowIfNull(dataDelivery);
        await base.Activate(dataDelivery);
        // With no progress source in the delivery, nothing subscribes and the bar stays at 0.
        if (dataDelivery.TryGet<IJobQueueProgressInfo>(out var progress))
        {
            progress.SetProgressInfo(this);
        }
    }

    public void OnProgressChange(float progress)
    {
        Progress = progress;
        // A report that comes with no bar set, or after the bar is destroyed, still updates
        // Progress.
        if (Bar is not null && !Bar.IsDestroyed)
        {
            Bar.FillAmount = progress;
        }
    }
}
