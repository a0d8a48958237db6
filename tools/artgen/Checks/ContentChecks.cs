/*
 * Gathers the problems of both kinds of check into one list, levels before pages, each in the
 * order they were generated; an empty list means that all passed.
 */
using Quillmar.Tools.Artgen.Content;

namespace Quillmar.Tools.Artgen.Checks;

/// <summary>Runs every level's and every page's checks; the run writes nothing while any fails.</summary>
internal static class ContentChecks
{
    public static List<string> Run(Generated generated)
    {
        var differenceRules = new DifferenceRules();
        var outlineRules = new OutlineRules();
        // This query is lazy: the level checks run only when the return statement reads it, after
        // the pages are done.
        var levels = generated.Levels.Select(level => DifferenceCheck.Check(level.Name, level.Picture, level.Differences, differenceRules));
        // Each parallel pass fills only its own slot, so no lock is needed and the order does not
        // depend on timing.
        var pages = new List<string>[generated.Pages.Count];
        Parallel.For(0, pages.Length, i =>
        {
            var page = generated.Pages[i];
            pages[i] = OutlineCheck.Check(page.Name, page.Outline, page.Seeds, outlineRules, out _, out _);
        });
        return [.. levels.SelectMany(p => p), .. pages.SelectMany(p => p)];
    }
}
