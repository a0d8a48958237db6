using System.Globalization;
using Quillmar.Tools.KillTrial;

// killtrial [--kills N] [--seed S] [--lanes L]: the trial; exits 1 with the kill that found a bad page. Linux: the
// children find their data folder through XDG_DATA_HOME.
// killtrial --child DATA_DIR FIRST: the saving process the trial starts and kills.
// killtrial --levels [--kills N] [--seed S] [--lanes L]: spot-the-difference's finished level under kills instead.
// killtrial --level-child DATA_DIR play|check: the hub process the level trial starts, kills and checks with.
if (args is ["--child", var dataDir, var first])
{
    return await SavingChild.Run(Path.GetFullPath(dataDir), int.Parse(first, CultureInfo.InvariantCulture));
}

if (args is ["--level-child", var levelDir, var mode and ("play" or "check")])
{
    return LevelChild.Run(Path.GetFullPath(levelDir), mode);
}

var levels = args.Length > 0 && args[0] == "--levels";
if (levels)
{
    args = args[1..];
}

var options = new TrialOptions();
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number) && number > 0 ? number : (int?)null;
    switch (args[i])
    {
        case "--kills" when value is { } kills:
            options.Kills = kills;
            break;
        case "--seed" when value is { } seed:
            options.Seed = seed;
            break;
        case "--lanes" when value is { } lanes:
            options.Lanes = lanes;
            break;
        default:
            Console.Error.WriteLine("usage: killtrial [--levels] [--kills N] [--seed S] [--lanes L]   (positive numbers)");
            return 2;
    }

    i++;
}

return levels ? await LevelTrial.Run(options) : await Trial.Run(options);
