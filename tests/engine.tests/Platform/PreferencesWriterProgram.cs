using Quillmar.Engine.Platform;

namespace Quillmar.Engine.Tests.Platform;

/// <summary>
/// The test assembly's own entry point. The runner never calls it; the kill-mid-write trial starts this assembly as a
/// child process that saves preferences over and over until it is killed.
/// </summary>
internal static class PreferencesWriterProgram
{
    public const string SaveUntilKilled = "--save-preferences-until-killed";

    public static int Main(string[] args)
    {
        if (args is not [SaveUntilKilled, var dataDir])
        {
            return 0;
        }

        AppPaths.Configure(dataDir);
        Preferences.Reload();
        var payload = new string('x', 512 * 1024);
        for (var round = 0; ; round++)
        {
            Preferences.SetInt("round", round);
            Preferences.SetString("payload", payload);
            Preferences.Save();
            if (round == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }
}
