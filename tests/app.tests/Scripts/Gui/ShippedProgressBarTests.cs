using _App.Hub.Games.Shared.UI;
using _App.Hub.Scripts.Gui.Scenes;
using Quillmar.Engine;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.UI;

namespace _App.Hub.Scripts.Gui.Tests;

public sealed class ShippedProgressBarTests : IDisposable
{
    private readonly HeadlessHost m_Host = HeadlessHost.Start(new HeadlessOptions { StartScene = "Bars", Codecs = Quillmar.Engine.Raylib.RaylibCodecs.Instance }, () => Quillmar.Engine.Scenes.Register("Bars", Build));

    public void Dispose() => m_Host.Dispose();

    public static TheoryData<float> Shares => [0f, 0.02f, 0.5f, 1f];

    [Theory]
    [MemberData(nameof(Shares))]
    public void The_fill_is_a_whole_pill_from_the_tracks_left_edge_as_wide_as_the_share_so_neither_end_is_cut_or_stretched(float share)
    {
        foreach (var bar in Objects.FindAll<ProgressBarWidget>())
        {
            bar.fillAmount = share;
            m_Host.Step();
            var fill = bar.targetImage!;
            var track = (RectangleTransform)fill.Object.Transform.Parent!;
            var drawn = Bounds(fill.Object.RectTransform!);
            var room = Bounds(track);

            Assert.Equal(ImageType.Sliced, fill.Type);
            Assert.Equal(room.XMin, drawn.XMin, 3);
            Assert.Equal(share * room.width, drawn.width, 3);
            Assert.Equal(room.height, drawn.height, 3);
        }
    }

    [Fact]
    public void Both_pictures_draw_their_ends_at_the_bars_own_height_so_they_stay_round()
    {
        foreach (var bar in Objects.FindAll<ProgressBarWidget>())
        {
            foreach (var image in new[] { bar.Object.GetComponent<Image>()!, bar.targetImage! })
            {
                var sprite = image.Sprite!;
                var scale = image.PixelsPerUnit * image.PixelsPerUnitMultiplier;
                var height = Bounds(image.Object.RectTransform!).height;

                // Round ends: each end is half the height wide, as in the picture.
                Assert.Equal(sprite.Border.x / sprite.Rect.height * height, sprite.Border.x / scale, 2);
            }
        }
    }

    private static Rect Bounds(RectangleTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return Rect.MinMax(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    private static void Build(SceneBuilder builder)
    {
        var canvas = builder.AddUi("Canvas");
        canvas.AddComponent<Canvas>();
        // The loading screen's and the spot-the-difference screen's sizes.
        HubScenes.ProgressBar(HubUi.Place("Loading", canvas.Transform, new Vector2(0, -262), new Vector2(720, 72)), 10);
        HubScenes.ProgressBar(HubUi.Place("Score", canvas.Transform, new Vector2(0, 200), new Vector2(330, 48)), 8);
    }
}
