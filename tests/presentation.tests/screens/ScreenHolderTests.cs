/*
 * Drives the holder with short request strings and compares the whole outcome with a table of
 * expected stacks, drawing orders and hooks. The theory splits a row's string, Request turns each
 * part into a Show, Close or CloseUntil call, and Settle then lets the queue run. A row's requests
 * are all made before the first frame, so the table describes how queued requests follow on each
 * other. A separate test checks that a request failing inside the queue does not stop the next
 * one.
 */
using Quillmar.Engine.Input;
using Quillmar.Framework.Screens.Core;

namespace Quillmar.Framework.Screens.Tests;

public sealed class ScreenHolderTests
{
    /// <summary>
    /// Requests, all made in one frame: "A" shows on top, "A_" shows without addOnTop, "-A" closes, "&lt;A" closes until
    /// A fast, "&lt;&lt;A" slowly. Expected: the stack from the bottom, the screen objects from the bottom, and the hooks
    /// ("A+" shown on top, "A+below", "A-" hidden off the stack, "A-covered", "A~out" fading out, "top X&gt;Y",
    /// "closed X&gt;Y", "last").
    /// </summary>
    public static TheoryData<string, string, string, string> Sequences => new()
    {
        { "A B C", "A B C", "A B C", "A+ top ->A B+ A-covered top A>B C+ B-covered top B>C" },
        { "A B C B", "A C B", "A C B", "A+ top ->A B+ A-covered top A>B C+ B-covered top B>C B+ C-covered top C>B" },
        { "A B_", "B A", "B A", "A+ top ->A B+below B-covered" },
        { "B_", "B", "B", "B+below" },
        { "A A", "A", "A", "A+ top ->A" },
        { "A B B_ B", "A B", "A B", "A+ top ->A B+ A-covered top A>B" },
        { "-A A -A", "A", "A", "A+ top ->A last" },
        { "A <A", "A", "A", "A+ top ->A last" },
        { "A B C D <A", "A", "D C B A", "A+ top ->A B+ A-covered top A>B C+ B-covered top B>C D+ C-covered top C>D closed B>D closed C>D A+ D~out D- top D>A closed D>A" },
        { "A B C D <<A", "A", "B C D A", "A+ top ->A B+ A-covered top A>B C+ B-covered top B>C D+ C-covered top C>D C+ D~out D- top D>C closed D>C B+ C~out C- top C>B closed C>B A+ B~out B- top B>A closed B>A" },
        { "A B -B", "A", "B A", "A+ top ->A B+ A-covered top A>B A+ B~out B- top B>A closed B>A" },
        { "A B C -B", "A C", "B A C", "A+ top ->A B+ A-covered top A>B C+ B-covered top B>C closed B>C" },
        { "A Veto -Veto", "A Veto", "A Veto", "A+ top ->A Veto+ A-covered top A>Veto" },
        { "A -B", "A", "A", "A+ top ->A" },
        { "A Transparent B -B", "A Transparent", "B A Transparent", "A+ top ->A Transparent+ top A>Transparent B+ Transparent-covered A-covered top Transparent>B Transparent+ A+below B~out B- top B>Transparent closed B>Transparent" },
    };

    /// <summary>
    /// For "A B -B", A shows, B covers it, and closing B shows A again before B fades out, which
    /// gives "A+ B~out B-". The stack ends as "A" but the objects as "B A", because a closed
    /// screen's object stays under the root and A has been moved above it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Requests_are_worked_in_order_and_leave_the_stack_the_drawing_order_and_the_hooks_of_the_rules(string requests, string stack, string siblings, string hooks)
    {
        using var scene = new ScreenScene();
        foreach (var request in requests.Split(' '))
        {
            Request(scene.Holder, request);
        }

        scene.Settle();

        // One tuple is compared so that a failing row reports stack, drawing order and hooks
        // together.
        Assert.Equal((stack, siblings, hooks), (scene.Stack, scene.Siblings, string.Join(" ", scene.Hooks)));
    }

    [Fact]
    public void Showing_the_bottom_screen_on_top_again_fails_inside_the_queue_and_the_holder_goes_on()
    {
        using var scene = new ScreenScene();
        scene.Host.AllowErrors();
        scene.Holder.Show(AScreen.ID);
        scene.Holder.Show(BScreen.ID);
        // A is the bottom of the stack, with B above it, when this is worked, and the bottom
        // screen may not be moved to the top. In the row "A B C B", B is not the bottom and does
        // move.
        var again = scene.Holder.Show(AScreen.ID).WaitForShow();
        var after = scene.Holder.Show(CScreen.ID).WaitForShow();
        // The refused request's wait must end as well, or this line would run into its time limit.
        scene.Settle(again, after);

        Assert.Contains(scene.Host.Errors, e => e.Message.Contains("You are showing first screen again!! this is not allowed!!!", StringComparison.Ordinal));
        Assert.Equal("A B C", scene.Stack);
        Assert.NotNull(Done.Value(after));
    }

    /// <summary>
    /// Turns one part of a row into a call on the holder. The two-sign case stands first because
    /// "&lt;&lt;A" also fits the one-sign pattern, which would leave "&lt;A" as the name. A part
    /// without a sign is a show on top.
    /// </summary>
    internal static void Request(TestHolder holder, string request)
    {
        switch (request)
        {
            case ['<', '<', .. var name]:
                holder.CloseUntil(TypeOf(name), fast: false);
                break;
            case ['<', .. var name]:
                holder.CloseUntil(TypeOf(name));
                break;
            case ['-', .. var name]:
                holder.Close(TypeOf(name));
                break;
            case [.. var name, '_']:
                Show(holder, name, addOnTop: false);
                break;
            default:
                Show(holder, request, addOnTop: true);
                break;
        }
    }

    /// <summary>
    /// Show is given the typed ID of a screen class, so a name has to pick a whole call here and
    /// not just a Type. An unknown name throws, so that a typing error in a row fails the test
    /// instead of doing nothing.
    /// </summary>
    private static void Show(TestHolder holder, string name, bool addOnTop)
    {
        switch (name)
        {
            case "A": holder.Show(AScreen.ID, addOnTop); break;
            case "B": holder.Show(BScreen.ID, addOnTop); break;
            case "C": holder.Show(CScreen.ID, addOnTop); break;
            case "D": holder.Show(DScreen.ID, addOnTop); break;
            case "Transparent": holder.Show(TransparentScreen.ID, addOnTop); break;
            case "Veto": holder.Show(VetoScreen.ID, addOnTop); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// The names must match those in Show, since a row may show and close the same screen.
    /// </summary>
    private static Type TypeOf(string name) => name switch
    {
        "A" => typeof(AScreen),
        "B" => typeof(BScreen),
        "C" => typeof(CScreen),
        "D" => typeof(DScreen),
        "Transparent" => typeof(TransparentScreen),
        "Veto" => typeof(VetoScreen),
        _ => throw new ArgumentException(name),
    };
}
