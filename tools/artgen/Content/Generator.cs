namespace Quillmar.Tools.Artgen.Content;

/// <summary>Draws everything, in a fixed order; each picture seeds its own draws from its path.</summary>
internal static class Generator
{
    public static Generated Build()
    {
        var generated = new Generated();
        SharedArt.Add(generated);
        TicTacToeArt.Add(generated);
        SpotTheDifference.Add(generated);
        ColoringBook.Add(generated);
        HubGames.Add(generated);
        SampleGameArt.Add(generated);
        UiKitArt.Add(generated);
        PachinkoArt.Add(generated);
        MomentArt.Add(generated);
        return generated;
    }
}
