/*
 * Checks how DependencyLocator files a registered instance under several type keys and finds it
 * again. The private interfaces and classes form a small hierarchy, so one Register call should
 * yield keys for the runtime class, its bases and its direct and inherited interfaces. Tests then
 * look up by type, by type and name, or as a whole list, and compare by reference or in
 * registration order. The last test covers descriptor equality, which pairs an instance with an
 * optional name.
 */
using Quillmar.Framework.Core;

namespace Quillmar.Framework.Tests.Locator;

public class DependencyLocatorTests
{
    private interface IBaseContract
    {
    }

    private interface IDerivedContract : IBaseContract
    {
    }

    private interface IOther
    {
    }

    /// <summary>
    /// Names just IDerivedContract, so finding a Final under IBaseContract proves that inherited
    /// interfaces become keys too.
    /// </summary>
    private class Base : IDerivedContract
    {
    }

    private sealed class Final : Base, IOther
    {
    }

    private sealed class Plain : IOther
    {
    }

    [Fact]
    public void Instance_is_found_under_its_class_every_base_and_every_interface()
    {
        var locator = new DependencyLocator<object>(true);
        var instance = new Final();
        locator.Register(instance);

        Assert.Same(instance, locator.Get<Final>());
        Assert.Same(instance, locator.Get<Base>());
        Assert.Same(instance, locator.Get<object>());
        Assert.Same(instance, locator.Get<IOther>());
        Assert.Same(instance, locator.Get<IDerivedContract>());
        Assert.Same(instance, locator.Get<IBaseContract>());
        Assert.Same(instance, locator.Get(typeof(IBaseContract)));
    }

    [Fact]
    public void Without_self_registration_the_runtime_class_is_no_key()
    {
        // The constructor flag decides whether the runtime class itself becomes a key. With false,
        // Final is not found, while its base class and its interfaces still lead to the same
        // instance.
        var locator = new DependencyLocator<object>(false);
        var instance = new Final();
        locator.Register(instance);

        Assert.Null(locator.Get<Final>());
        Assert.False(locator.Has<Final>());
        Assert.Same(instance, locator.Get<Base>());
        Assert.Same(instance, locator.Get<IOther>());
    }

    [Fact]
    public void First_registered_wins_and_GetAll_keeps_registration_order_with_duplicates()
    {
        var locator = new DependencyLocator<object>(true);
        var first = new Final();
        var second = new Plain();
        locator.Register(first);
        locator.Register(second);
        // Registering the same instance again adds another entry instead of being ignored. Get
        // still returns the earliest one, and both lists hold three items: first, second, first.
        locator.Register(first);

        Assert.Same(first, locator.Get<IOther>());
        Assert.Equal(new object[] { first, second, first }, locator.GetAll<IOther>(false)!);
        Assert.Equal(new object[] { first, second, first }, locator.GetAll<object>(true)!);
    }

    [Fact]
    public void Lookups_are_by_exact_key_never_by_assignability()
    {
        var locator = new DependencyLocator<object>(true);
        locator.Register(new Plain());

        // Plain is an object and implements IOther, but nothing registered is a Base.
        Assert.Null(locator.Get<Base>());
        Assert.False(locator.TryGet<IDerivedContract>(out var missing));
        Assert.Null(missing);
        Assert.False(locator.TryGet(typeof(Base), out var untyped));
        Assert.Null(untyped);
    }

    /// <summary>
    /// An expected length of -1 stands for a null array, because the assertions turn null into -1.
    /// So canBeEmpty true must give an array of length 0 and false must give null, and the
    /// returning, out and named forms have to agree.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, -1)]
    public void GetAll_of_an_unregistered_key_is_empty_or_null(bool canBeEmpty, int expectedLength)
    {
        var locator = new DependencyLocator<object>(true);
        locator.Register(new Plain());

        var all = locator.GetAll<Base>(canBeEmpty);
        locator.GetAll<Base>(out var viaOut, canBeEmpty);
        var named = locator.GetAllWithNames<Base>(canBeEmpty);

        Assert.Equal(expectedLength, all?.Length ?? -1);
        Assert.Equal(expectedLength, viaOut?.Length ?? -1);
        Assert.Equal(expectedLength, named?.Length ?? -1);
    }

    [Fact]
    public void Named_lookups_are_exact_and_case_sensitive_and_null_finds_the_first_unnamed()
    {
        var locator = new DependencyLocator<object>(true);
        var named = new Plain();
        var unnamed = new Plain();
        locator.Register(named, "InitScreenHolder");
        locator.Register(unnamed);

        // Without a name argument the first registration wins, even though it has a name.
        Assert.Same(named, locator.Get<IOther>());
        Assert.Same(named, locator.Get<IOther>("InitScreenHolder"));
        Assert.Null(locator.Get<IOther>("initscreenholder"));
        Assert.False(locator.TryGet<IOther>("initscreenholder", out _));
        // The cast makes the null a name argument. A null name skips the named entry registered
        // earlier and returns the first one without a name, which differs from the plain Get
        // above.
        Assert.Same(unnamed, locator.Get<IOther>((string?)null));
        Assert.Equal(
            new (IOther, string?)[] { (named, "InitScreenHolder"), (unnamed, null) },
            locator.GetAllWithNames<IOther>(false)!);
    }

    [Fact]
    public void A_null_element_of_a_sequence_ends_the_call_and_keeps_the_earlier_ones()
    {
        var locator = new DependencyLocator<object>(true);
        var first = new Plain();

        // Elements are registered one by one, so the call is not all or nothing. The instance
        // before the null stays registered after the exception, and the Plain after it is not
        // reached.
        Assert.Throws<ArgumentNullException>(() => locator.Register(new object[] { first, null!, new Plain() }));

        Assert.Equal(new object[] { first }, locator.GetAll<object>(true)!);
    }

    [Fact]
    public void Clearing_forgets_every_key_and_accepts_new_registrations()
    {
        var locator = new DependencyLocator<object>(true);
        locator.Register(new Final());

        locator.ClearLocator();

        // Both the object key and an interface key are checked, since one registration had filled
        // several keys and clearing must empty them together.
        Assert.False(locator.Has<object>());
        Assert.False(locator.Has<IOther>());
        Assert.Empty(locator.GetAll<object>(true)!);
        var again = new Plain();
        locator.Register(again);
        Assert.Same(again, locator.Get<IOther>());
    }

    [Fact]
    public void Closed_generic_interfaces_are_their_own_keys()
    {
        var locator = new DependencyLocator<object>(true);
        var service = new ContextService();
        locator.Register(service);

        // The key is the closed type, so the string form is found and the object form is not.
        // IDeIInitialize is found although ContextService does not list it, because it comes in
        // through IInitializeWithContext.
        Assert.Same(service, locator.Get<IInitializeWithContext<string>>());
        Assert.Null(locator.Get<IInitializeWithContext<object>>());
        Assert.Same(service, locator.Get<IDeIInitialize>());
    }

    [Fact]
    public void Unnamed_descriptor_equals_every_descriptor_of_its_instance_but_not_the_reverse()
    {
        var instance = new Plain();
        var unnamed = new DependencyDescriptor<object>(instance);
        var named = new DependencyDescriptor<object>(instance, "a");

        // Equality here is not symmetric, so the side on which Equals is called matters. An
        // unnamed descriptor compares the instance alone, while a named one also requires the same
        // name in the same letter case: "a" does not equal "A".
        Assert.True(unnamed.Equals(named));
        Assert.False(named.Equals(unnamed));
        Assert.True(named.Equals(new DependencyDescriptor<object>(instance, "a")));
        Assert.False(named.Equals(new DependencyDescriptor<object>(instance, "A")));
        Assert.False(unnamed.Equals(new DependencyDescriptor<object>(new Plain())));
        Assert.True(named.HasName);
        Assert.False(new DependencyDescriptor<object>(instance, string.Empty).HasName);
    }

    private sealed class ContextService : IInitializeWithContext<string>
    {
        public void Initialize(string context)
        {
        }

        public void DeInitialize()
        {
        }
    }
}
