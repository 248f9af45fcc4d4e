/*
 * Checks the KvEvent bus, which keeps listeners by event id and by parameter types. The overload
 * of Reg, Unreg or Exec that the compiler picks from the argument types decides which listeners
 * are concerned, so a raise is heard only by those of the same id and signature. The tests
 * register methods of a Listener or lambdas that write down their calls, raise events and compare
 * the calls in order. Warnings and errors of the bus are read through a log capture.
 */
using Kelvarn.Engine;

namespace Kelvarn.Client.Tests.Core;

/// <summary>
/// xUnit does not run the classes of one collection in parallel, so the others in it write nothing
/// while a test here counts log messages.
/// </summary>
[Collection("EngineLog")]
public class KvEventTests
{
    /// <summary>
    /// Passing one of these methods to Reg makes a new delegate each time, equal to earlier ones
    /// for the same object and method. Two Listener objects therefore count as two listeners.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();

        public void OnLong(long a) => Calls.Add("long " + a);

        public void OnArray(object[] args) => Calls.Add("array " + string.Join(",", args));

        public void OnFloat3(float a, float b, float c) => Calls.Add($"float {a} {b} {c}");

        public void OnLongString(long a, string s) => Calls.Add($"long-string {a} {s}");

        public void OnLongInt(long a, int b) => Calls.Add($"long-int {a} {b}");

        public void OnIntInt(int a, int b) => Calls.Add($"int-int {a} {b}");

        public void OnIntLongInt(int a, long b, int c) => Calls.Add($"int-long-int {a} {b} {c}");

        public bool OnString(string s)
        {
            Calls.Add("string " + s);
            return true;
        }
    }

    [Fact]
    public void DuplicateRegistrationWarnsAndKeepsOneListener()
    {
        var bus = new KvEvent("entity");
        var listener = new Listener();
        using var log = new LogCapture();
        bus.Reg(7, listener.OnLong);
        bus.Reg(7, new OneDelegate<long>(listener.OnLong)); // a fresh delegate for the same method and object
        Assert.Equal(1, log.Count("reapeat reg event:7", LogType.Warning));

        bus.Exec(7, 1L);
        Assert.Equal(new[] { "long 1" }, listener.Calls);

        // Removing with a fresh delegate works too; then registering again gives no warning.
        bus.Unreg(7, new OneDelegate<long>(listener.OnLong));
        bus.Exec(7, 2L);
        Assert.Equal(new[] { "long 1" }, listener.Calls);
        bus.Reg(7, listener.OnLong);
        // The capture counts from its start, so a count still at 1 means the last registration
        // gave no new warning: the removal really freed the place.
        Assert.Equal(1, log.Count("reapeat reg event:7", LogType.Warning));
    }

    [Fact]
    public void ListenersAreKeptPerIdPerSignatureAndPerObject()
    {
        var bus = new KvEvent("scene");
        var one = new Listener();
        var two = new Listener();
        bus.Reg(1, one.OnLong);
        bus.Reg(2, one.OnLong);
        bus.Reg(1, one.OnArray);
        bus.Reg(1, two.OnLong);

        bus.Exec(1, 5L);
        bus.Exec(2, 6L);
        // No typed signature takes a string and an int, so the values travel as an object array
        // and only the array listener hears them.
        bus.Exec(1, "x", 3);
        bus.Exec(3, 9L);
        Assert.Equal(new[] { "long 5", "long 6", "array x,3" }, one.Calls);
        Assert.Equal(new[] { "long 5" }, two.Calls);

        // A long listener does not hear an array raise of its id, and an array listener not a long one.
        bus.Unreg(1, one.OnArray);
        bus.Exec(1, "y");
        Assert.Equal(3, one.Calls.Count);
    }

    /// <summary>
    /// Zero raises event -1 as its lower neighbour, 63 and 64 each have the other as a neighbour,
    /// and -3 is negative throughout. None of these may throw or reach another id's listener.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(33)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(5000)]
    [InlineData(-3)]
    public void AnyIdKeepsItsListenersApartFromItsNeighbours(int id)
    {
        var bus = new KvEvent("entity");
        var one = new Listener();
        var two = new Listener();
        bus.Reg(id, one.OnLong);
        bus.Reg(id + 1, two.OnLong);
        bus.Exec(id, 1L);
        bus.Exec(id + 1, 2L);
        // Nobody listens to the id below, so value 3 must show up in neither list.
        bus.Exec(id - 1, 3L);
        Assert.Equal(new[] { "long 1" }, one.Calls);
        Assert.Equal(new[] { "long 2" }, two.Calls);

        bus.Unreg(id, one.OnLong);
        bus.Exec(id, 4L);
        bus.Reg(id, one.OnLong);
        bus.Exec(id, 5L);
        Assert.Equal(new[] { "long 1", "long 5" }, one.Calls);
        bus.Clear();
        bus.Exec(id, 6L);
        bus.Exec(id + 1, 7L);
        Assert.Equal(2, one.Calls.Count);
        Assert.Single(two.Calls);
    }

    [Fact]
    public void DispatchUsesTheListAsItWasWhenItStarted()
    {
        var bus = new KvEvent("global");
        var calls = new List<string>();
        // Declared before "a" because that lambda names it; it gets its value before the first
        // raise reads it.
        OneDelegate<long>? b = null;
        OneDelegate<long> c = v => calls.Add("C" + v);
        OneDelegate<long> a = v =>
        {
            calls.Add("A" + v);
            // Only the first raise changes the list. "b" is removed but still hears value 1, and
            // "c" is added but first hears value 2, since each raise goes through the list as it
            // stood at its start.
            if (v == 1)
            {
                bus.Unreg(1, b!);
                bus.Reg(1, c);
            }
        };
        b = v => calls.Add("B" + v);
        bus.Reg(1, a);
        bus.Reg(1, b);

        bus.Exec(1, 1L);
        bus.Exec(1, 2L);
        Assert.Equal(new[] { "A1", "B1", "A2", "C2" }, calls);
    }

    [Fact]
    public void NestedRaisesRunDepthFirstAndAFailureStopsTheRest()
    {
        var bus = new KvEvent("global");
        var calls = new List<string>();
        bus.Reg(1, (long v) =>
        {
            calls.Add("outer-first");
            // The inner raise finishes before this call returns, so "inner" comes ahead of
            // "outer-second".
            bus.Exec(2, v);
        });
        bus.Reg(1, (long v) => calls.Add("outer-second"));
        bus.Reg(2, (long v) => calls.Add("inner"));
        bus.Exec(1, 0L);
        Assert.Equal(new[] { "outer-first", "inner", "outer-second" }, calls);

        calls.Clear();
        bus.Reg(3, (long v) => throw new InvalidOperationException("boom"));
        bus.Reg(3, (long v) => calls.Add("after"));
        // The exception leaves Exec and reaches the caller, and the listener registered after the
        // failing one is not called. KvData listeners differ: there the error is logged and the
        // pass goes on.
        Assert.Throws<InvalidOperationException>(() => bus.Exec(3, 0L));
        Assert.Empty(calls);
    }

    [Fact]
    public void EveryTableDispatchesItsOwnArguments()
    {
        var bus = new KvEvent("entity");
        var calls = new List<string>();
        bus.Reg(1, (string s) => { calls.Add("s " + s); return false; });
        bus.Reg(1, (long a) => calls.Add("l " + a));
        bus.Reg(1, (long a, bool b) => calls.Add($"lb {a} {b}"));
        bus.Reg(1, (long a, int b) => calls.Add($"li {a} {b}"));
        bus.Reg(1, (long a, string b) => calls.Add($"ls {a} {b}"));
        bus.Reg(1, (int a, int b) => calls.Add($"ii {a} {b}"));
        bus.Reg(1, (int a, long b, int c) => calls.Add($"ili {a} {b} {c}"));
        bus.Reg(1, (float a, float b, float c) => calls.Add($"fff {a} {b} {c}"));
        bus.Reg(1, (long a, long b, int c, int d) => calls.Add($"llii {a} {b} {c} {d}"));
        bus.Reg(1, (long a, long b, int c, int d, bool e) => calls.Add($"lliib {a} {b} {c} {d} {e}"));
        bus.Reg(1, (object[] v) => calls.Add("p " + v.Length));

        // All the listeners share id 1, so only the argument types tell them apart. For example,
        // 2L with 3 reaches the long and int listener, while 2 with 3 reaches the one with two
        // ints.
        bus.Exec(1, "t");
        bus.Exec(1, 2L);
        bus.Exec(1, 2L, true);
        bus.Exec(1, 2L, 3);
        bus.Exec(1, 2L, "u");
        bus.Exec(1, 2, 3);
        bus.Exec(1, 2, 3L, 4);
        bus.Exec(1, 1.5f, 2.5f, 3.5f);
        bus.Exec(1, 1L, 2L, 3, 4);
        bus.Exec(1, 1L, 2L, 3, 4, true);
        // With no values at all the array listener is chosen and gets an empty array, hence "p 0".
        bus.Exec(1);
        Assert.Equal(
            new[]
            {
                "s t", "l 2", "lb 2 True", "li 2 3", "ls 2 u", "ii 2 3", "ili 2 3 4", "fff 1.5 2.5 3.5", "llii 1 2 3 4",
                "lliib 1 2 3 4 True", "p 0",
            },
            calls);
    }

    [Fact]
    public void MethodGroupsLandInTheTableOfTheirOwnParameters()
    {
        var bus = new KvEvent("entity");
        var listener = new Listener();
        // No delegate type is written here: the compiler finds the overload from the method's own
        // parameters.
        bus.Reg(1, listener.OnLongInt);
        bus.Reg(1, listener.OnIntInt);
        bus.Reg(1, listener.OnIntLongInt);
        bus.Reg(1, listener.OnFloat3);
        bus.Exec(1, 5L, 6);
        bus.Exec(1, 7, 8);
        // The first 1 is the event id, so the listener receives 1, 2 and 3.
        bus.Exec(1, 1, 2L, 3);
        bus.Exec(1, 1f, 2f, 3f);
        Assert.Equal(new[] { "long-int 5 6", "int-int 7 8", "int-long-int 1 2 3", "float 1 2 3" }, listener.Calls);

        bus.Unreg(1, listener.OnLongInt);
        bus.Unreg(1, listener.OnFloat3);
        bus.Exec(1, 5L, 6);
        bus.Exec(1, 1f, 2f, 3f);
        // Still the four calls from before, so both removals found their listener by signature.
        Assert.Equal(4, listener.Calls.Count);
    }

    [Fact]
    public void ClearRemovesEveryListenerAndKeepsTheName()
    {
        var bus = new KvEvent("entity");
        var listener = new Listener();
        bus.Reg(1, listener.OnLong);
        bus.Reg(1, listener.OnString);
        bus.Reg(2, listener.OnFloat3);
        bus.Reg(2, listener.OnLongString);
        // One call must empty both ids and all four signatures used above.
        bus.Clear();
        Assert.Equal("entity", bus.name);
        bus.Exec(1, 1L);
        bus.Exec(1, "a");
        bus.Exec(2, 1f, 2f, 3f);
        bus.Exec(2, 1L, "b");
        Assert.Empty(listener.Calls);

        using var log = new LogCapture();
        // A leftover entry would make this registration a duplicate, so the absence of a warning
        // shows that it is gone.
        bus.Reg(1, listener.OnLong);
        Assert.Equal(0, log.Count("reapeat reg event:1", LogType.Warning));
    }

    [Fact]
    public void RemovingWhatIsNotThereDoesNothingAndNullIsRefused()
    {
        var bus = new KvEvent("entity");
        var listener = new Listener();
        bus.Unreg(1, listener.OnLong);
        bus.Reg(1, listener.OnLong);
        // Same method but another object, so the registered listener must stay.
        bus.Unreg(1, new Listener().OnLong);
        using var log = new LogCapture();
        // The cast picks the overload, as a bare null would fit several. The bus logs an error
        // instead of throwing, and the listener already there still hears the raise once.
        bus.Reg(1, (OneDelegate<long>)null!);
        Assert.Equal(1, log.Count("null listener for event:1", LogType.Error));
        bus.Exec(1, 4L);
        Assert.Equal(new[] { "long 4" }, listener.Calls);
    }
}
