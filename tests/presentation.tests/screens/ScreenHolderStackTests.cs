/*
 * Tests a facade that passes screen requests on to the holder activated last, and the pieces
 * holders rely on: typed show data, the loader that searches screen tables, and screen id
 * equality. The facade is tried first without a holder, then with several holders in one host.
 * Settle watches the first scene's holder only, so the queue of another holder is stepped with its
 * own IsProcessing check.
 */
using Quillmar.Framework.Screens.Core;
using Scripts.Initialization;

namespace Quillmar.Framework.Screens.Tests;

public sealed class ScreenHolderStackTests
{
    [Fact]
    public void Before_any_holder_is_active_the_facade_answers_none_and_its_handles_are_done()
    {
        var facade = new ScreenHolderStack();

        Assert.Null(facade.GetTransform());
        Assert.Null(facade.GetTopOnStack());
        Assert.Null(facade.GetOnStack<AScreen>(false));
        var show = facade.Show(AScreen.ID);
        // No queue exists to work the request, so its tasks must already be complete; a pending
        // one would leave a waiting caller stuck.
        Assert.True(show.WaitForShow().IsCompleted);
        Assert.True(show.WaitForHide().IsCompleted);
        Assert.True(facade.Show(DataScreen.ID, "x").WaitForShow().IsCompleted);
        Assert.True(facade.Close(AScreen.ID).WaitForFinish().IsCompleted);
        Assert.True(facade.CloseUntil(typeof(AScreen)).WaitForFinish().IsCompleted);
        // These two calls have no result to check; they pass by not throwing.
        facade.GetInputBlockingTicket().Dispose();
        facade.SetBackAction(false);
    }

    [Fact]
    public void Switching_hides_the_old_top_on_its_stack_shows_the_new_one_and_forwards_every_call()
    {
        using var scene = new ScreenScene();
        var other = new ScreenScene.Second(scene);
        scene.Holder.Show(AScreen.ID);
        other.Holder.Show(BScreen.ID);
        scene.Settle();
        scene.Host.StepUntil(() => !other.Holder.IsProcessing, 5);
        var facade = new ScreenHolderStack();
        facade.ActivateScreenHolder(scene.Holder);
        // The hooks of the preparation are dropped so that only those of the switch are compared.
        scene.Hooks.Clear();
        other.Holder.Hooks.Clear();

        facade.ActivateScreenHolder(other.Holder);
        // No frame is stepped before this check, so covering A and showing B must happen inside
        // ActivateScreenHolder. A stays on its own stack, hence "A-covered" and not "A-".
        Assert.Equal(["A-covered"], scene.Hooks);
        Assert.Equal(["B+"], other.Holder.Hooks);
        Assert.Equal("A", scene.Stack);
        Assert.Same(other.Holder.GetTopOnStack(), facade.GetTopOnStack());

        facade.Show(CScreen.ID);
        scene.Host.StepUntil(() => !other.Holder.IsProcessing, 5);
        Assert.Equal("B C", string.Join(" ", other.Holder.Stack.Select(r => ScreenScene.Short(r.GetScreenType()))));
        Assert.NotNull(facade.GetOnStack<CScreen>(true));
        Assert.Same(other.Holder.GetTransform(), facade.GetTransform());

        var empty = new ScreenScene.Second(scene);
        other.Holder.Hooks.Clear();
        // A holder without screens still causes the old top to be covered, and the facade then
        // answers null from an active holder.
        facade.ActivateScreenHolder(empty.Holder);
        Assert.Equal(["C-covered"], other.Holder.Hooks);
        Assert.Null(facade.GetTopOnStack());
    }

    [Fact]
    public void A_screen_shown_with_data_refuses_show_data_of_another_kind()
    {
        using var scene = new ScreenScene();
        var screen = new Quillmar.Engine.SceneObject("Data").AddComponent<DataScreen>();

        // The block with a discard makes the lambda an Action, so the exception must come out of
        // the call itself, not from a returned task. Null is refused just like data of another
        // type.
        Assert.Throws<InvalidCastException>(() => { _ = screen.SetupBeforeShow(null); });
        Assert.Throws<InvalidCastException>(() => { _ = screen.SetupBeforeShow(new ScreenData<object>()); });
        Assert.True(screen.SetupBeforeShow(new ScreenData<string> { Data1 = "ok" }).IsCompleted);
        Assert.Equal(["ok"], screen.Received);
    }

    [Fact]
    public async Task The_first_screen_table_that_knows_a_screen_provides_its_template_and_unloading_releases_it()
    {
        using var scene = new ScreenScene();
        var reference = new Quillmar.Framework.AssetLoading.AssetReferenceAuto(ScreenScene.KeyOf(typeof(AScreen)));
        // Both tables know AScreen, but the second holds a key that is not in the catalogue, so
        // the load succeeds only if the first table wins.
        var loader = new ScreenLoaderAssetBundles([new Table(typeof(AScreen), reference), new Table(typeof(AScreen), new Quillmar.Framework.AssetLoading.AssetReference("not a key"))]);
        var loading = loader.LoadScreen<AScreen>(scene.Holder.ScreenRootTransform!, null);
        scene.Host.StepUntil(() => loading.IsCompleted, 2);

        var screen = Done.Value(loading)!;
        Assert.False(screen.Object.ActiveSelf);
        Assert.Same(scene.Holder.ScreenRootTransform, screen.Transform.Parent);
        Assert.Equal(1, Quillmar.Engine.Assets.Assets.CountOf(reference.AssetGUID));
        loader.UnloadScreen(screen);
        // The checks come after one stepped frame; by then the object is destroyed and the count
        // is back from 1 to 0.
        scene.Host.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Equal(0, Quillmar.Engine.Assets.Assets.CountOf(reference.AssetGUID));
        // Neither table has an entry for BScreen, so the loader runs out of tables and throws.
        await Assert.ThrowsAsync<ScreenLoadException>(() => loader.LoadScreen<BScreen>(scene.Holder.ScreenRootTransform!, "Big"));
    }

    [Fact]
    public void Ids_of_one_class_are_equal_by_template_key_text_while_object_equality_stays_identity()
    {
        var keyed = AScreen.ID.WithTemplateKey("Big");
        var again = AScreen.ID.WithTemplateKey("Big");

        Assert.Same(AScreen.ID, AScreen.ID);
        Assert.True(keyed.Equals(again));
        // The cast selects Equals(object), which compares identity, so two ids with the same key
        // differ here although the typed Equals finds them equal.
        Assert.False(keyed.Equals((object)again));
        Assert.False(keyed.Equals(AScreen.ID));
        // Keys are compared with case, so "big" and "Big" are different.
        Assert.False(AScreen.ID.WithTemplateKey("big").Equals(keyed));
        Assert.True(new ScreenId<AScreen>().Equals(AScreen.ID));
        Assert.False(AScreen.ID.Equals(null));
        Assert.Null(AScreen.ID.TemplateKey);
        Assert.Equal(typeof(DataScreen), DataScreen.ID.ScreenType);
        Assert.True(DataScreen.ID.WithTemplateKey("k").Equals(DataScreen.ID.WithTemplateKey("k")));
    }

    /// <summary>
    /// A table with one entry. It ignores the template key and answers null for another type, which
    /// sends the loader on to the next table.
    /// </summary>
    private sealed class Table(Type type, Quillmar.Framework.AssetLoading.AssetReference reference) : IScreenSettingsAssetBundleLoader
    {
        public Quillmar.Framework.AssetLoading.AssetReference? GetScreenAsset(Type screen, string? templateKey) => screen == type ? reference : null;
    }

    [Fact]
    public void Show_data_objects_reset_every_value_to_its_default()
    {
        var pair = new ScreenData<string, int>();
        pair.SetData("x", 5);
        pair.CleanUp();

        Assert.Equal((null, 0), (pair.Data1, pair.Data2));
    }

    [Fact]
    public void Two_keys_of_one_class_give_two_records_with_their_own_screen_objects()
    {
        using var scene = new ScreenScene();
        scene.Holder.Show(AScreen.ID);
        // Without addOnTop, the second key of a class whose screen is already the top is not
        // placed: the wait ends with null and the stack keeps its single A.
        var keyed = scene.Holder.Show(AScreen.ID.WithTemplateKey("Big"), addOnTop: false).WaitForShow();
        scene.Settle(keyed);

        Assert.Null(Done.Value(keyed));
        Assert.Equal("A", scene.Stack);
        // B now separates the two, so the keyed request is accepted and the stack becomes "A B A".
        scene.Holder.Show(BScreen.ID);
        var second = scene.Holder.Show(AScreen.ID.WithTemplateKey("Big")).WaitForShow();
        scene.Settle(second);
        Assert.Equal("A B A", scene.Stack);
        // Short names leave out the key, so the stack text cannot tell the two records apart;
        // comparing the objects does.
        Assert.NotSame(scene.Screen<AScreen>(), Done.Value(second));
    }
}
