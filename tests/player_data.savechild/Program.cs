using System.Globalization;
using Quillmar.Engine.Headless;
using Quillmar.Engine.Platform;
using Quillmar.Framework.UserData.DataStorage;
using Quillmar.Framework.UserData.Testing;

// Arguments: the storage ("aggregated" or "modules") and the data folder. Prints "L <common> <statistic>" with the
// loaded counters, then "S <n>" after each completed save of counter n, until it is killed. A failed load prints
// "E <message>" and exits with 3.
if (args.Length != 2 || args[0] is not ("aggregated" or "modules"))
{
    Console.Error.WriteLine("usage: SaveChild aggregated|modules DATA_DIR");
    return 2;
}

// On Linux the parent points the user's data folder (XDG_DATA_HOME) at the trial's folder, which saves starting a
// host in each of the many short runs; elsewhere a headless host sets the folder.
var dataDir = Path.GetFullPath(args[1]);
using var host = OperatingSystem.IsLinux() ? null : HeadlessHost.Start(new HeadlessOptions { DataDir = dataDir });
if (!AppPaths.PersistentData.StartsWith(dataDir, StringComparison.Ordinal))
{
    Console.Error.WriteLine($"the data folder {AppPaths.PersistentData} is not inside {dataDir}");
    return 2;
}

IUserDataStorage storage = args[0] == "aggregated" ? new UserDataLocalAggregatedStorage() : new UserDataLocalModulesStorage();
var manager = new SharedModulesDataManager();
var save = new DataManagerSave(manager);
var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
try
{
    await storage.Load(save);
}
catch (Exception exception)
{
    output.WriteLine("E " + exception.GetType().Name + ": " + exception.Message.ReplaceLineEndings(" "));
    return 3;
}

var common = manager.Common.TotalExperiences;
var statistic = manager.Statistic.SessionCount;
output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"L {common} {statistic}"));

// A profile of a few kilobytes, so a kill often lands inside a write.
var filler = new string('x', 4000);
for (var n = Math.Max(common, statistic) + 1; n < int.MaxValue; n++)
{
    manager.Common.TotalExperiences = n;
    manager.Common.TimeZoneId = filler + n.ToString(CultureInfo.InvariantCulture);
    manager.Common.MarkAsDirty(silent: false);
    manager.Statistic.SessionCount = n;
    manager.Statistic.MarkAsDirty(silent: false);
    storage.Save(save, force: false);
    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"S {n}"));
}

return 0;
