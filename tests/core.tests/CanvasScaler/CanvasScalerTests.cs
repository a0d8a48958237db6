/*
 * Checks how the canvas is scaled, shifted and bordered for different screen sizes. The layout
 * tests call CanvasScaleLayout directly with numbers and need no host. The component tests go
 * through StartScaler, which builds a camera, a canvas and the scaler in a headless host and steps
 * it so that the layout is applied. Dispose then takes that host down.
 */
using Quillmar.Engine;
using Quillmar.Engine.Assets;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;
using Quillmar.Framework.CanvasScaler;

namespace Quillmar.Framework.CanvasScaler.Tests;

[Collection(nameof(Quillmar.Framework.Tests.FrameLoop))]
public sealed class CanvasScalerTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that only compute, hence the null check in Dispose.
    /// </summary>
    private HeadlessHost? m_Host;

    public void Dispose() => m_Host?.Dispose();

    /// <summary>
    /// The scales are pixels per unit of a 540 by 960 canvas: 1920 / 540 = 3.5556 and 1080 / 960 =
    /// 1.125. The free values are half of what the canvas leaves over: at width 2560 it covers 4.6
    /// * 540 = 2484, and (2560 - 2484) / 2 = 38.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 3.5556f, 1.125f, 0f, 0f)]
    [InlineData(2560, 1080, 4.6f, 1.125f, 38f, 0f)]
    [InlineData(1440, 1080, 2.6667f, 0.9434f, 0f, 87.17f)]
    public void ReferenceCanvasOnCommonScreens(int width, int height, float scaleX, float scaleY, float freeX, float freeY)
    {
        var layout = CanvasScaleLayout.Compute(DataAsset.Create<CanvasScalerSettings>(), width, height);

        Assert.Equal(scaleX, layout.ScaleX, 3);
        Assert.Equal(scaleY, layout.ScaleY, 3);
        Assert.Equal(freeX, layout.DefaultOffsetX, 1);
        Assert.Equal(freeY, layout.DefaultOffsetY, 1);
        Assert.Equal((0f, 0f), (layout.ShiftX, layout.ShiftY));
    }

    /// <summary>
    /// A margin matters only where it exceeds the free space: bottom 30 with 10 free moves up by
    /// 20, top 25 with 10 free moves down by 15.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0f)]
    [InlineData(10f, 30f, 0f, 20f)]
    [InlineData(10f, 0f, 25f, -15f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void OffsetRule(float free, float bottom, float top, float expected) =>
        Assert.Equal(expected, CanvasScaleLayout.GetOffset(free, bottom, top));

    [Fact]
    public void MarginsShiftTheCanvasWhenTheFreeSpaceDoesNotCoverThem()
    {
        var settings = DataAsset.Create<CanvasScalerSettings>();
        settings.ShiftYBottom = 100f;

        var layout = CanvasScaleLayout.Compute(settings, 1920, 1080);

        // The margin comes off the height before scaling: 980 / 960 is about 1.0208.
        Assert.Equal((1080f - 100f) / 960f, layout.ScaleY, 4);
        Assert.Equal(100f - layout.DefaultOffsetY, layout.ShiftY, 3);
    }

    [Fact]
    public void BordersCoverTheFreeSpaceAndAbsentSidesHaveNone()
    {
        var scaler = StartScaler(1440, 1080, blackBorder: true);

        var top = scaler.Border(CanvasScalerCustom.TopName)!;
        // The border is measured in canvas units: 87.17 free pixels / 0.9434 = 92.4.
        Assert.Equal(92.4f, top.Transform.LocalScale.y, 1);
        Assert.Equal(92.4f, scaler.Border(CanvasScalerCustom.BottomName)!.Transform.LocalScale.y, 1);
        // 480 is half the canvas height. Adding half the border puts its centre at 526.2, so its
        // inner edge meets the canvas edge.
        Assert.Equal(480f + (92.4f * 0.5f), top.Transform.LocalPosition.y, 1);
        Assert.Null(scaler.Border(CanvasScalerCustom.LeftName));
        Assert.Null(scaler.Border(CanvasScalerCustom.RightName));
        Assert.Equal(100, top.GetComponent<SpriteRenderer>()!.SortingOrder);
    }

    [Fact]
    public void CanvasFollowsAWindowResize()
    {
        var scaler = StartScaler(1920, 1080, blackBorder: true);
        Assert.Equal(3.5556f, scaler.TargetCanvas!.Transform.LocalScale.x, 3);
        Assert.Null(scaler.Border(CanvasScalerCustom.TopName));
        // Half the screen height, so one world unit is one pixel.
        Assert.Equal(540f, scaler.TargetCamera!.OrthographicSize);

        m_Host!.ResizeScreen(2560, 1080);
        // The scaler picks up the new size while frames run, so the checks have to wait for these
        // steps.
        m_Host.Step(2);

        Assert.Equal(4.6f, scaler.TargetCanvas.Transform.LocalScale.x, 3);
        Assert.NotNull(scaler.Border(CanvasScalerCustom.LeftName));
        Assert.Equal(4.6f, ScreenSizeHelper.GetCanvasScale().x, 3);
    }

    /// <summary>
    /// From 150 to 600 the ratio is dpi / 200, as in 300 / 200 = 1.5. The outer cases leave that
    /// line: 100 gives 1 and not 0.5, 700 gives 4 and not 3.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 1)]
    [InlineData(150f, 0.75)]
    [InlineData(200f, 1)]
    [InlineData(300f, 1.5)]
    [InlineData(400f, 2)]
    [InlineData(600f, 3)]
    [InlineData(700f, 4)]
    public void DevicePixelRatioByDensity(float dpi, double expected) =>
        Assert.Equal(expected, ScreenSizeHelper.GetDevicePixelRatio(dpi));

    private CanvasScalerCustom StartScaler(int width, int height, bool blackBorder)
    {
        m_Host = HeadlessHost.Start(new HeadlessOptions { Screen = (width, height) });
        var settings = DataAsset.Create<CanvasScalerSettings>();
        settings.BlackBorder = blackBorder;
        var root = new SceneObject("Scaler");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = SceneObject.CreateUi("Canvas").AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScalerCustom>();
        // The targets and settings are assigned before the first step, so the frames below already
        // run with them.
        scaler.TargetCamera = camera;
        scaler.TargetCanvas = canvas;
        scaler.Settings = settings;
        m_Host.Step(2);
        return scaler;
    }
}
