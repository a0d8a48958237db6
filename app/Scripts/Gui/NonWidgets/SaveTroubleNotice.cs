using Quillmar.Engine;
using Quillmar.Framework.Core;
using Quillmar.Framework.UserData;
using UiText = Quillmar.Engine.UI.Text;

namespace _App.Hub.Scripts.Gui.NonWidgets;

/// <summary>
/// The hub's notice for a parent when the player's data is in trouble: nothing saved could be read (a new game
/// started, the damaged files kept aside), or saves cannot be written (the disk is full, or the place refuses). The
/// picture says it first; the text says what was kept and where; one button goes on. A plain scene object over the
/// hub's screens, so it shows whatever screen is up and never leaves a dead end.
/// </summary>
public sealed class SaveTroubleNotice : Component, IInitializeWithContext<IContext>
{
    public const string ObjectName = "SaveTroubleNotice";

    public UiText? Title;
    public UiText? Details;
    public Quillmar.Engine.UI.Button? OkButton;

    private User? m_User;
    private SaveTrouble? m_Shown;

    public bool IsShown => Object.ActiveSelf;

    /// <summary>What the notice shows now; null while hidden.</summary>
    public SaveTrouble? Shown => m_Shown;

    public void Initialize(IContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        m_User = context.Services?.Get<User>() ?? Objects.FindFirst<User>(includeInactive: true);
        OkButton?.Clicked.AddListener(Close);
        if (m_User is { } user)
        {
            user.TroubleRaised += Show;
            if (user.Trouble is { } trouble)
            {
                Show(trouble);
            }
        }
    }

    public void DeInitialize()
    {
        OkButton?.Clicked.RemoveListener(Close);
        if (m_User is { } user)
        {
            user.TroubleRaised -= Show;
        }

        m_User = null;
    }

    /// <summary>The notice's title for a parent.</summary>
    public static string TitleOf(SaveTrouble trouble)
    {
        ArgumentNullException.ThrowIfNull(trouble);
        return trouble.Kind switch
        {
            SaveTroubleKind.NothingReadable => "The saved game could not be read",
            SaveTroubleKind.DiskFull => "The disk is full: the game cannot be saved",
            _ => "The game cannot be saved",
        };
    }

    /// <summary>What happened, what was kept and where, in a few short lines.</summary>
    public static string DetailsOf(SaveTrouble trouble)
    {
        ArgumentNullException.ThrowIfNull(trouble);
        var folder = string.IsNullOrEmpty(trouble.Folder) ? string.Empty : "\nFolder: " + trouble.Folder;
        return trouble.Kind switch
        {
            SaveTroubleKind.NothingReadable =>
                "A new game has started. The damaged files were kept, not deleted:\n"
                + string.Join("\n", trouble.KeptAsideFiles.Select(RelativeName(trouble.Folder))) + folder,
            SaveTroubleKind.DiskFull =>
                "Please free some space on the disk. Play goes on and saving is tried again by itself." + folder,
            _ => "Play goes on and saving is tried again by itself.\n" + trouble.Message + folder,
        };
    }

    public void Close()
    {
        if (m_Shown is not null)
        {
            m_User?.TroubleSeen();
        }

        m_Shown = null;
        if (!IsDestroyed)
        {
            Object.SetActive(false);
        }
    }

    private void Show(SaveTrouble trouble)
    {
        if (IsDestroyed)
        {
            return;
        }

        m_Shown = trouble;
        if (Title is not null)
        {
            Title.Value = TitleOf(trouble);
        }

        if (Details is not null)
        {
            Details.Value = DetailsOf(trouble);
        }

        Object.SetActive(true);
        Log.Warning($"{TitleOf(trouble)}. {DetailsOf(trouble).Replace('\n', ' ')}");
    }

    private static Func<string, string> RelativeName(string folder) => file =>
        !string.IsNullOrEmpty(folder) && file.StartsWith(folder, StringComparison.Ordinal) ? file[folder.Length..].TrimStart('/', '\\') : file;
}
