/*
 * Keeps the named debug groups and decides when the panel is loaded, shown or closed. Initialize
 * collects the providers, which register their actions through RegisterGenericKey, and
 * DeInitialize undoes that and destroys the panel. OnUpdate watches for the opening gestures and
 * calls ToggleDebug, which loads the panel on first use and afterwards switches it between shown
 * and closed. GetGroups supplies the blocks to show, and a pressed button comes back through
 * ReportActionDispatched. The tester flag and the chosen tab are kept in Preferences.
 */
using Core.Interfaces;
using Quillmar.Engine;
using Quillmar.Engine.Input;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Platform;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.Timing;
using Quillmar.Framework.AssetLoading;
using Quillmar.Framework.Core;
using Quillmar.Framework.Core.Extensions;
using Quillmar.Framework.Screens.Core;
using Quillmar.Framework.UserData.Debug;
using Quillmar.Game.Commands;

namespace _App.Hub.Scripts.Debug;

/// <summary>
/// The testers' menu of the hub scene: services fill it with named button groups, and a tester opens it with two
/// fingers at the left and right screen edges (Ctrl+Shift+D on a keyboard). It opens only in a run started with the
/// developer switch, so a child never finds it and an edited preferences file alone opens nothing.
/// </summary>
public class DebugService : IInitializeWithContext<IContext>, IUpdateable, IDebugService
{
    public const string TesterKey = "_j_w_hwGmsLh";
    public const string ActiveGroupKey = "dbg_ActiveGroup";
    public const string TabGroupName = "Groups";
    public const string CommandsGroupName = "Commands";

    /// <summary>How close, in viewport units, each finger must be to the middle of its screen edge.</summary>
    public const float EdgeReach = 0.25f;

    /// <summary>
    /// The order of entries is the order of the tabs, so additions go through AddGroup, which
    /// preserves it.
    /// </summary>
    private readonly OrderedDictionary<string, IDebugGroup> m_Groups = new(StringComparer.Ordinal);
    /// <summary>
    /// The providers that were registered in Initialize, kept so that DeInitialize unregisters the
    /// same ones.
    /// </summary>
    private readonly List<IDebugCommandsProvider> m_DebugProviders = [];
    private readonly bool m_DeveloperSwitch;
    private IContext? m_Context;
    /// <summary>
    /// Latches the two-finger gesture: set when it toggles the menu and cleared once the number of
    /// touches is not two, so fingers held in place toggle it once and not on every update.
    /// </summary>
    private bool m_WasToggled;
    private AssetReferenceAuto? m_DebugScreenAssetReference;
    /// <summary>
    /// Keeps a second toggle from starting another load while the first still awaits its template.
    /// </summary>
    private bool m_LoadingInProgress;
    /// <summary>
    /// Name and former index of the group removed last, for AddGroup to restore its place. A later
    /// removal overwrites it and the next addition clears it.
    /// </summary>
    private (string Name, int Index)? m_LastRemoved;

    /// <param name="developerSwitch">True only in a run started with the developer switch ("--debug-menu").</param>
    public DebugService(bool developerSwitch) => m_DeveloperSwitch = developerSwitch;

    /// <summary>The menu's panel, or null before it was first loaded.</summary>
    public InstaCodesScreenView? InstaCodesScreen { get; private set; }

    public bool IsLoading => m_LoadingInProgress;

    /// <summary>True when the menu's panel exists and is shown.</summary>
    public bool IsShown => InstaCodesScreen is { IsDestroyed: false } screen && screen.Object.ActiveSelf;

    /// <summary>The stored tester flag, honoured only with the developer switch.</summary>
    public bool TesterOn
    {
        // Without the developer switch this reads false whatever value is stored.
        get => m_DeveloperSwitch && Preferences.GetInt(TesterKey, 0) == 1;
        set => Preferences.SetInt(TesterKey, value ? 1 : 0);
    }

    /// <summary>
    /// A snapshot that also names empty groups, which get no tab.
    /// </summary>
    public IReadOnlyList<string> GroupNames => [.. m_Groups.Keys];

    private string ActiveGroup
    {
        get => Preferences.GetString(ActiveGroupKey, string.Empty);
        set => Preferences.SetString(ActiveGroupKey, value);
    }

    public virtual void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_Context = context;
        if (m_DeveloperSwitch)
        {
            TesterOn = true;
        }

        m_DebugScreenAssetReference = context.Settings?.Get<DebugSettings>()?.DebugScreen;
        // Cleared first so that a repeated Initialize does not keep providers from the previous
        // one.
        m_DebugProviders.Clear();
        m_DebugProviders.AddRange(context.Services?.GetAll<IDebugCommandsProvider>(canBeEmpty: true) ?? []);
        foreach (var provider in m_DebugProviders)
        {
            provider.RegisterDebugCommands(this);
        }

        Messages.Subscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, JournalConnect);
    }

    public virtual void DeInitialize()
    {
        foreach (var provider in m_DebugProviders)
        {
            provider.UnregisterDebugCommands(this);
        }

        m_DebugProviders.Clear();
        Messages.Unsubscribe(EventJournal.CHANNEL_JOURNAL_CONNECT, JournalConnect);
        if (InstaCodesScreen is { } screen)
        {
            // The panel is a copy made by this service, so it is destroyed here; the null that
            // follows makes the next toggle load a new one.
            screen.Object.DestroySave();
        }

        InstaCodesScreen = null;
    }

    public virtual void OnUpdate()
    {
        if (!TesterOn)
        {
            return;
        }

        if (ChordWentDown())
        {
            ToggleDebug();
        }

        if (Touches.Count != 2)
        {
            m_WasToggled = false;
            return;
        }

        // Touches may arrive in either order, so they are sorted by x before each is compared with
        // its own edge.
        var (left, right) = (Touches.Get(0).Position, Touches.Get(1).Position);
        if (right.x < left.x)
        {
            (left, right) = (right, left);
        }

        // Distances are in viewport units, where both axes run from 0 to 1. A left finger at (0.1,
        // 0.6) is about 0.14 from (0, 0.5) and a right one at (0.8, 0.5) is 0.2 from (1, 0.5);
        // both are under 0.25, so the menu toggles.
        if (!m_WasToggled
            && Vector2.Distance(ToViewport(left), new Vector2(0f, 0.5f)) < EdgeReach
            && Vector2.Distance(ToViewport(right), new Vector2(1f, 0.5f)) < EdgeReach)
        {
            ToggleDebug();
            m_WasToggled = true;
        }
    }

    public ActionSetup RegisterGenericKey(string group, string name, Action callback) =>
        Add(group, new GenericKeyAction(name, callback));

    public ActionSetup RegisterGenericKey<T>(string group, string name, Action<T> callback, T data1) =>
        Add(group, new GenericKeyAction<T>(name, callback, data1));

    public ActionSetup RegisterGenericKey<T, TK>(string group, string name, Action<T, TK> callback, T data1, TK data2) =>
        Add(group, new GenericKeyAction<T, TK>(name, callback, data1, data2));

    /// <summary>
    /// The interface version returns nothing, so its callers do not get the ActionSetup that the
    /// public overload hands back.
    /// </summary>
    void IDebugService.RegisterGenericKey(string group, string name, Action callback) => RegisterGenericKey(group, name, callback);

    public void RemoveGroup(string group)
    {
        // An unknown name is ignored and leaves the remembered place untouched.
        var index = m_Groups.IndexOf(group);
        if (index >= 0)
        {
            m_Groups.RemoveAt(index);
            m_LastRemoved = (group, index);
        }
    }

    /// <summary>The blocks the menu shows: the tab row, then the active group; none while the tester flag is off.</summary>
    public List<IDebugGroup> GetGroups()
    {
        var shown = m_Groups.Values.Where(g => !g.IsEmpty).ToList();
        if (!TesterOn || shown.Count == 0)
        {
            return [];
        }

        // The stored tab may name a group that is gone or empty in this run. The first group with
        // content is then used and stored, so reading the groups can write a preference.
        var active = ActiveGroup;
        if (shown.Find(g => g.Name == active) is not { } group)
        {
            group = shown[0];
            ActiveGroup = group.Name;
        }

        return [CreateTabGroup(), group];
    }

    /// <summary>
    /// Called by DebugActionButton before it runs the action, so a closing panel is already on its
    /// way out when the action starts.
    /// </summary>
    public void ReportActionDispatched(KeyAction keyAction)
    {
        ArgumentNullException.ThrowIfNull(keyAction);
        if (keyAction.ActionSetup.AutoClose)
        {
            CloseDebugScreen();
        }
    }

    public void CloseDebugScreen() => InstaCodesScreen?.Close();

    /// <summary>
    /// Toggles only when the panel is not shown; an unconditional toggle would close an open one.
    /// </summary>
    public void ShowScreen()
    {
        if (!IsShown)
        {
            ToggleDebug();
        }
    }

    public void LogOnScreen(string text) => InstaCodesScreen?.LogMessage(text);

    internal static void FireMessage(MessageChannel msg) => Messages.Publish(msg);

    /// <summary>
    /// Made anew for each showing and not kept in m_Groups, so the tabs follow the current groups.
    /// Each tab hands its group's name to SelectGroup.
    /// </summary>
    internal DebugButtonsGroup CreateTabGroup()
    {
        var tabs = new DebugButtonsGroup(this, TabGroupName);
        foreach (var (name, group) in m_Groups)
        {
            if (!group.IsEmpty)
            {
                tabs.Actions.Add(new GenericKeyAction<string>(name, SelectGroup, name));
            }
        }

        return tabs;
    }

    internal void ToggleDebug()
    {
        if (InstaCodesScreen is null || InstaCodesScreen.IsDestroyed)
        {
            LoadInstaCodesMenuAndShow().Forget("Debug menu load");
            return;
        }

        if (InstaCodesScreen.Object.ActiveSelf)
        {
            InstaCodesScreen.Close();
            return;
        }

        // Asks for the journal before showing: one that answers during this call arrives in
        // JournalConnect, and its group is in m_Groups by the time the panel is shown.
        Messages.Publish(EventJournal.CHANNEL_JOURNAL_REQUEST_CONNECT);
        InstaCodesScreen.Show();
    }

    /// <summary>Blocks taps on the screens behind the panel until the ticket is given back.</summary>
    internal IInputBlockingTicket? BlockScreensInput() => m_Context?.Services?.Get<IScreenHolder>()?.GetInputBlockingTicket();

    /// <summary>While the panel is shown the back key belongs to it, not to the screen behind.</summary>
    internal void SetScreensBackKey(bool enabled) => m_Context?.Services?.Get<IScreenHolder>()?.SetBackAction(enabled);

    private static bool ChordWentDown() =>
        Keyboard.WentDown(Key.D)
        && (Keyboard.IsDown(Key.LeftControl) || Keyboard.IsDown(Key.RightControl))
        && (Keyboard.IsDown(Key.LeftShift) || Keyboard.IsDown(Key.RightShift));

    private static Vector2 ToViewport(Vector2 screen)
    {
        if (Camera.Main is { } camera)
        {
            var viewport = camera.ScreenToViewport(new Vector3(screen.x, screen.y, 0f));
            return new Vector2(viewport.x, viewport.y);
        }

        // Without a main camera the position is divided by the screen size: (192, 648) on 1920 x
        // 1080 gives (0.1, 0.6). The lower bound of 1 avoids division by zero.
        return new Vector2(screen.x / Math.Max(1, Screen.Width), screen.y / Math.Max(1, Screen.Height));
    }

    private void SelectGroup(string name)
    {
        ActiveGroup = name;
        // Relies on the tab's AutoClose having closed the panel just before, so that this toggle
        // shows it again with the newly chosen group.
        ToggleDebug();
    }

    private ActionSetup Add(string group, KeyAction action)
    {
        // A group of another kind under the same name, such as the journal's, counts as not found
        // and is replaced by a button group.
        if (!m_Groups.TryGetValue(group, out var found) || found is not DebugButtonsGroup buttons)
        {
            buttons = new DebugButtonsGroup(this, group);
            AddGroup(buttons);
        }

        buttons.Actions.Add(action);
        return action.ActionSetup;
    }

    // A group that comes back right after its removal takes its old tab place.
    private void AddGroup(IDebugGroup group)
    {
        // Removing the name first lets a group replace its namesake, since adding a duplicate key
        // would throw. With tabs A, B, C, removing B remembers index 1, and adding B next puts it
        // back between A and C. If D is added in between, B goes to the end.
        m_Groups.Remove(group.Name);
        if (m_LastRemoved is { } removed && removed.Name == group.Name && removed.Index <= m_Groups.Count)
        {
            m_Groups.Insert(removed.Index, group.Name, group);
        }
        else
        {
            m_Groups.Add(group.Name, group);
        }

        m_LastRemoved = null;
    }

    private void JournalConnect(EventJournal obj)
    {
        // Removing first records the old index, so a new journal takes over the tab place of the
        // one before.
        RemoveGroup(CommandsGroupName);
        AddGroup(new DebugCommandJournalGroup(this, CommandsGroupName, obj));
    }

    private async Task LoadInstaCodesMenuAndShow()
    {
        if (InstaCodesScreen is { IsDestroyed: false } || m_LoadingInProgress)
        {
            return;
        }

        m_LoadingInProgress = true;
        if (m_DebugScreenAssetReference is null)
        {
            Log.Error("The debug menu has no DebugSettings.DebugScreen to load.");
            return;
        }

        var template = await m_DebugScreenAssetReference.LoadObjectWithComponent<InstaCodesScreenView>();
        if (template is null)
        {
            return;
        }

        var parent = m_Context?.Services?.Get<IScreenHolder>()?.GetTransform();
        var copy = Objects.Instantiate(template.Object, parent);
        copy.RectTransform?.SetFillParent();
        var screen = copy.GetComponent<InstaCodesScreenView>()!;
        // Set before Init and Show because DebugGroup.CreateHolder finds its block templates
        // through this property.
        InstaCodesScreen = screen;
        screen.Init(this);
        screen.Show();
        m_LoadingInProgress = false;
    }
}
