using _App.Hub.Scripts.Debug;
using _App.Hub.Tests.Fixtures;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;

namespace _App.Hub.Tests.Scripts.Debug;

/// <summary>
/// The test hub with its testers' menu: the tester flag and active group as stored before start-up, the service
/// registered beside the currency service and updated every frame, and helpers for fingers and the key chord.
/// </summary>
internal sealed class DebugHub : IDisposable
{
    public DebugHub(bool developerSwitch = true, int? storedFlag = null, string? activeGroup = null, Action<HubScene>? registerFirst = null)
    {
        Hub = new HubScene();
        if (storedFlag is { } flag)
        {
            Preferences.SetInt(DebugService.TesterKey, flag);
        }

        if (activeGroup is not null)
        {
            Preferences.SetString(DebugService.ActiveGroupKey, activeGroup);
        }

        registerFirst?.Invoke(Hub);
        DebugScreenTemplate.Register();
        Service = new DebugService(developerSwitch);
        Hub.Context.Services!.Register(Service);
        Service.Initialize(Hub.Context);
        new SceneObject("Debug driver").AddComponent<UpdateDriver>().Service = Service;
    }

    public HubScene Hub { get; }

    public DebugService Service { get; }

    public InstaCodesScreenView? Panel => Service.InstaCodesScreen;

    /// <summary>Two fingers held at the middles of the left and right edges (or wherever given).</summary>
    public void Fingers(params (float X, float Y)[] viewport)
    {
        var (width, height) = (Screen.Width, Screen.Height);
        Hub.Host.Touches([.. viewport.Select((p, i) => new TouchPoint(i, new Vector2(p.X * width, p.Y * height), TouchPhase.Stationary))]);
    }

    public void Lift() => Hub.Host.Touches();

    public void EdgeFingers() => Fingers((0.05f, 0.5f), (0.95f, 0.5f));

    /// <summary>Ctrl+Shift held and D pressed once in the next frame.</summary>
    public void Chord()
    {
        Hub.Host.KeyDown(Key.LeftControl);
        Hub.Host.KeyDown(Key.LeftShift);
        Hub.Host.Key(Key.D);
    }

    /// <summary>Steps until the first load of the panel is over and the frame after.</summary>
    public void SettleMenu()
    {
        Hub.Host.Step();
        Hub.Host.StepUntil(() => !Service.IsLoading, 5);
        Hub.Host.Step();
    }

    public List<string> Labels(string group) =>
        [.. ((DebugGroupButtonsHolder)Panel!.Blocks[group]).Object.GetComponentsInChildren<DebugActionButton>().Select(b => b.Label)];

    /// <summary>The path of a button of the block at <paramref name="block"/> (0 the tab row, 1 the active group).</summary>
    public static string Button(int block, int button) => $"**/DebugScreen/Scroll/Content/ButtonsBlock[{block}]/Content/DebugActionButton[{button}]";

    public void Dispose() => Hub.Dispose();

    private sealed class UpdateDriver : Component
    {
        public DebugService? Service;

        protected override void OnFrame() => Service?.OnUpdate();
    }
}
