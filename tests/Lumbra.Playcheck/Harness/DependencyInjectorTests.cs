/*
 * Checks that the injector shares one instance per type, fills inherited private fields, disposes
 * on clearing and reports cycles. Its store is static, so the class clears it after each test.
 */
using UITestDriver;

namespace Lumbra.Playcheck.Harness;

public sealed class DependencyInjectorTests : IDisposable
{
    private sealed class Clock : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Reflection on a derived type does not list private fields of its base, so filling this one
    /// needs a walk up the base classes.
    /// </summary>
    private class Base
    {
        [Inject] private Clock? _hidden;
        public Clock? Hidden => _hidden;
    }

    private sealed class Tool : Base
    {
        [Inject] public Clock? Clock;
    }

    private sealed class Chicken { [Inject] public Egg? Egg; }

    private sealed class Egg { [Inject] public Chicken? Chicken; }

    /// <summary>
    /// xunit calls this after each test, which keeps instances from leaking into the next one.
    /// </summary>
    public void Dispose() => DependencyInjector.Clear();

    [Fact]
    public void One_instance_per_type_fills_marked_fields_of_the_class_and_its_bases()
    {
        var tool = new Tool();
        DependencyInjector.Inject(tool);
        Assert.NotNull(tool.Clock);
        Assert.Same(tool.Clock, tool.Hidden);

        // Clearing disposes the shared Clock and forgets it, so the next Resolve builds another.
        DependencyInjector.Clear();
        Assert.True(tool.Clock!.Disposed);
        Assert.NotSame(tool.Clock, DependencyInjector.Resolve<Clock>());
    }

    [Fact]
    public void A_cycle_is_an_error_naming_the_type()
    {
        var e = Assert.Throws<InvalidOperationException>(() => DependencyInjector.Resolve<Chicken>());
        Assert.StartsWith("Cyclic dependency detected in ", e.Message);
    }
}
