/*
 * Checks that Objects.Instantiate copies component state, shares assets such as sprites, and
 * points persistent listeners at the copy's own components. A Counter on the same object as the
 * button or toggle receives the event, so comparing the counters of original and copy shows which
 * one was called.
 */
using Quillmar.Engine.Headless;
using Quillmar.Engine.Mathematics;
using Quillmar.Engine.Rendering;
using Quillmar.Engine.UI;

namespace Quillmar.Engine.Tests.UI;

[Collection("Engine")]
public sealed class UiCopyTests
{
    /// <summary>Counts clicks routed to it through a persistent listener.</summary>
    private sealed class Counter : Component
    {
        public int Count { get; private set; }

        /// <summary>
        /// Null means that no event arrived, which false could not tell apart from a received
        /// false.
        /// </summary>
        public bool? Last { get; private set; }

        public void Hit() => Count++;

        public void Seen(bool value) => Last = value;
    }

    [Fact]
    public void Copies_keep_graphic_state_share_assets_and_rebind_persistent_listeners_to_the_copy()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Button", new Vector2(100, 100), new Vector2(80, 40));
        var sprite = Sprite.Create(new Texture(8, 8));
        image.Sprite = sprite;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.3f;
        image.Color = Color.Red;
        var counter = image.Object.AddComponent<Counter>();
        var button = image.Object.AddComponent<Button>();
        button.Clicked.AddPersistentListener(counter.Hit);
        // Throws if the copy's click reaches it. The original still has this listener, so the test
        // must tap only the copy.
        button.Clicked.AddListener(() => throw new InvalidOperationException("run-time listeners are not copied"));

        var copy = Objects.Instantiate(image.Object, ui.Root);
        var copiedImage = copy.GetComponent<Image>()!;
        // Moves the copy off the original, which otherwise covers the same spot and could take
        // part in the tap.
        copy.RectTransform!.AnchoredPosition = new Vector2(300, 100);
        ui.Host.Step();
        // Both objects have the same path; the zero-based index picks the second, the copy.
        ui.Host.Tap("Untitled/Canvas/Button[1]");

        Assert.Same(sprite, copiedImage.Sprite);
        Assert.Equal((ImageType.Filled, 0.3f, Color.Red), (copiedImage.Type, copiedImage.FillAmount, copiedImage.Color));
        Assert.Equal(1, copy.GetComponent<Counter>()!.Count);
        Assert.Equal(0, counter.Count);
    }

    [Fact]
    public void Copies_rebind_the_persistent_listeners_of_typed_events_to_the_copy()
    {
        using var ui = new UiScene();
        var image = ui.Add<Image>("Toggle", new Vector2(100, 100), new Vector2(80, 40));
        var counter = image.Object.AddComponent<Counter>();
        var toggle = image.Object.AddComponent<Toggle>();
        toggle.ValueChanged.AddPersistentListener(counter.Seen);

        var copy = Objects.Instantiate(image.Object, ui.Root);
        // The opposite value makes this a real change, so that the event is raised.
        copy.GetComponent<Toggle>()!.IsOn = !toggle.IsOn;

        Assert.Equal(!toggle.IsOn, copy.GetComponent<Counter>()!.Last);
        Assert.Null(counter.Last);
    }
}
