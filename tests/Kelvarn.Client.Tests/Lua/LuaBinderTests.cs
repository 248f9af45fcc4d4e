/*
 * Checks how values, calls and errors cross between Lua and C#. Most tests open a fresh LuaVm on
 * the shared binder, run a script, then assert on its results, its globals or the fields of
 * BindStatics. Since BindStatics outlives the VM, a test sets the record or callback it relies on
 * before reading it. The allocation tests warm up first and measure afterwards, so one-time costs
 * stay out of the count.
 */
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

[Collection("Lua")]
public class LuaBinderTests
{
    /// <summary>
    /// Gives the first result only; a script that returns nothing and one that returns nil both
    /// come out as null.
    /// </summary>
    private static object? One(LuaVm vm, string code) => vm.Eval(code).FirstOrDefault();

    /// <summary>
    /// Fails the test if the script runs to its end, so each use also proves that an error was
    /// raised.
    /// </summary>
    private static string Error(LuaVm vm, string code) => Assert.Throws<LuaScriptException>(() => vm.DoString(code)).Message;

    [Fact]
    public void A_value_record_goes_by_copy_and_takes_field_writes()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // Other tests overwrite the static record, so it is put back to "start" before the script
        // reads it.
        BindStatics.SetRecord(new BindRecord { user = "start", port = 1 });
        vm.DoString("""
            local S = Kelvarn.Test.BindStatics
            local cp = S.GetRecord()
            cp.user = "u1"
            cp.port = 9
            before = S.GetRecord().user
            S.SetRecord(cp)
            fresh = Kelvarn.Test.BindRecord()
            freshUser = fresh.user
            """);
        Assert.Equal("u1", BindStatics.GetRecord().user);
        Assert.Equal(9, BindStatics.GetRecord().port);
        // The write went to the script's copy only, until handed back.
        Assert.Equal("start", vm.GetGlobal("before"));
        // A record constructed from Lua has default fields, so user is null in C# and nil in the
        // script.
        Assert.Null(vm.GetGlobal("freshUser"));
    }

    [Fact]
    public void Value_records_stay_independent_copies_while_collected_boxes_are_refilled()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // Each round drops one record marked -1 and forces a collection, so its box may be used
        // again. If a kept record shared that box, kept[i].port would read -1 or a later i.
        // Writing 99 to kept[1] must likewise change that copy alone, which is why the check loop
        // begins at 2.
        vm.DoString("""
            local S = Kelvarn.Test.BindStatics
            kept = {}
            for i = 1, 40 do
                local r = Kelvarn.Test.BindRecord()
                r.port = i
                S.SetRecord(r)
                kept[i] = S.Record
                local junk = S.Record
                junk.port = -1
                if i == 10 then S.Keep(S.Record) end
                junk = nil
                collectgarbage()
            end
            kept[1].port = 99
            ok = true
            for i = 2, 40 do
                if kept[i].port ~= i then ok = false end
            end
            first = kept[1].port
            """);
        Assert.Equal(true, vm.GetGlobal("ok"));
        Assert.Equal(99L, vm.GetGlobal("first"));
        // A record C# code was handed keeps its value after the script drops it and more records are read.
        Assert.Equal(10, Assert.IsType<BindRecord>(BindStatics.KeptValue).port);
    }

    [Fact]
    public void Reading_a_value_record_each_call_allocates_nothing_once_boxes_circulate()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        BindStatics.SetRecord(new BindRecord { user = "u", port = 3 });
        // n grows by the port, 3, on each call, so it reaches a multiple of 150 every 50 calls.
        // The collection then releases the dropped records, and their boxes can serve later reads.
        var read = Assert.IsType<LuaFunctionRef>(One(vm, """
            local S = Kelvarn.Test.BindStatics
            local n = 0
            return function()
                local r = S.Record
                n = n + r.port
                if n % 150 == 0 then collectgarbage() end
            end
            """));
        // These 500 calls include ten collections, enough for the set of boxes to settle before
        // measuring starts.
        for (var i = 0; i < 500; i++)
        {
            read.Call();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 2000; i++)
        {
            read.Call();
        }
        // The byte count is read before Assert.Equal runs, so the assertion's own allocations are
        // not included. The 2000 measured calls span 40 collections.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_name_a_script_hands_over_each_call_is_made_once()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        var call = Assert.IsType<LuaFunctionRef>(One(vm, """
            local S = Kelvarn.Test.BindStatics
            return function() S.Text("Main Camera") end
            """));
        // The first call may create the C# string; the 1000 after it must find that string again
        // without allocating.
        call.Call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            call.Call();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the calls really delivered the text, since a call that did nothing would also
        // allocate nothing.
        Assert.Equal("Main Camera", BindStatics.LastText);
    }

    [Fact]
    public void Cached_texts_always_read_as_their_bytes()
    {
        // Many texts share hash slots: every one still reads back as itself, cached or not.
        var texts = new List<string> { "", "a", "héllo", "日本", new string('x', 64), new string('y', 65), "a\0b" };
        for (var i = 0; i < 10000; i++)
        {
            texts.Add("key" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The second round meets entries that the first left behind, including slots since taken
        // over by another text.
        for (var round = 0; round < 2; round++)
        {
            foreach (var text in texts)
            {
                // Encoding makes a new byte array each time, so a hit has to come from equal
                // content and not from the same array.
                Assert.Equal(text, TextCache.FromUtf8(System.Text.Encoding.UTF8.GetBytes(text)));
            }
        }
    }

    /// <summary>
    /// The cases cover members that are not bound, access in the forbidden direction, arguments
    /// that fit no parameter, an unknown enum name, and a method called with 5 where its object
    /// belongs. Add(1.5, 2) is refused instead of being rounded.
    /// </summary>
    [Theory]
    [InlineData("local t = Kelvarn.Test.BindThing(); return t:GetType()", "no member 'GetType'")]
    [InlineData("local t = Kelvarn.Test.BindThing(); return t:Hidden()", "no member 'Hidden'")]
    [InlineData("return Kelvarn.Test.BindStatics.Nope()", "no member 'Nope'")]
    [InlineData("local t = Kelvarn.Test.BindThing(); return t.Secret", "write-only")]
    [InlineData("Kelvarn.Test.BindStatics.ReadOnlyValue = 1", "read-only")]
    [InlineData("return Kelvarn.Test.BindStatics.Callback", "write-only")]
    [InlineData("return Kelvarn.Test.BindStatics.Add('a', 2)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("return Kelvarn.Test.BindStatics.Add(1.5, 2)", "no integer representation")]
    [InlineData("return Kelvarn.Test.BindStatics.Pick(true)", "no overload of 'Pick'")]
    [InlineData("return Kelvarn.Test.BindColor.ToEnum('Purple')", "no value Purple")]
    [InlineData("local t = Kelvarn.Test.BindThing(); local k = t.Kind; return k(5)", "bad self")]
    public void Wrong_uses_raise_clear_Lua_errors(string code, string message)
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // Matching a part of the message leaves room for anything Lua puts around it, such as the
        // script position.
        Assert.Contains(message, Error(vm, code));
    }

    [Fact]
    public void No_reflection_object_reaches_a_script()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // A System.Type comes over as a userdata without members.
        Assert.Contains("no member 'GetMethods'", Error(vm, "local t = Kelvarn.Test.BindStatics.TypeOfThing(); return t:GetMethods()"));
        Assert.Contains("no member 'Assembly'", Error(vm, "local t = Kelvarn.Test.BindStatics.TypeOfThing(); return t.Assembly"));
        // No global named System exists, so a script has no namespace table from which to climb to
        // other types.
        Assert.Null(One(vm, "return System"));
    }

    [Fact]
    public void Members_overloads_out_params_defaults_and_constants()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        var r = vm.Eval("""
            local S = Kelvarn.Test.BindStatics
            local ok, v = S.TryParse("123")
            local bad, w = S.TryParse("x")
            return S.Pick(1), S.Pick("a"), S.Pick(Kelvarn.Test.BindThing()), S.Pick(1, 2),
                   ok, v, bad, w, S.Optional(1), S.Optional(1, 2), S.ANSWER, S.ReadOnlyValue
            """);
        // Integers come back as long whatever their C# type, hence the L suffixes. Optional(1)
        // uses the default 10 and gives 11, Optional(1, 2) gives 3, and the failed parse still
        // yields its out value, 0.
        Assert.Equal(new object?[] { "int", "string", "thing", "two", true, 123L, false, 0L, 11L, 3L, 42L, 5L }, r);
    }

    [Fact]
    public void Objects_keep_one_userdata_and_answer_to_bound_base_members()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        var thing = new BindThing("x");
        // One object is set under two names; rawequal(a, b) holds only if both globals carry the
        // same userdata.
        vm.SetGlobal("a", thing);
        vm.SetGlobal("b", thing);
        var r = vm.Eval("""
            a.Name = "renamed"
            a.Secret = 3
            a.baseValue = 8
            return rawequal(a, b), a:Kind(), a:Where(), a.baseValue, a:ReadSecret(), Kelvarn.Test.BindThing("n").Name
            """);
        // Kind answers "thing" through the override, while Where and baseValue come from the
        // members bound on BindBase. The write of 8 replaces the initial 7, and ReadSecret shows
        // that the write-only property took 3.
        Assert.Equal(new object?[] { true, "thing", "base", 8L, 3L, "n" }, r);
        Assert.Equal("renamed", thing.Name);
        Assert.Same(thing, vm.GetGlobal("a"));
    }

    [Fact]
    public void Enums_are_integers_with_names_and_a_conversion()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        var r = vm.Eval("""
            local C = Kelvarn.Test.BindColor
            return C.Blue, C.ToEnum(2), C.ToEnum("Red"), Kelvarn.Test.BindStatics.Colors(C.Blue),
                   Kelvarn.Test.BindStatics.Colors("Green"), Kelvarn.Test.BindStatics.FavouriteColor()
            """);
        // Enum values travel as plain integers: Blue is 4, ToEnum accepts the number 2 or the name
        // "Red", and a parameter of type BindColor takes 4 as well as "Green".
        Assert.Equal(new object?[] { 4L, 2L, 1L, 4L, 2L, 2L }, r);
    }

    [Fact]
    public void Lua_functions_become_delegates_and_function_handles()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        Assert.Equal(12L, One(vm, "return Kelvarn.Test.BindStatics.Apply(function(a, b) return a * b end, 3, 4)"));
        // Assigning a Lua function to the property gives C# a LuaFunctionRef, which CallBack(7)
        // then invokes; got proves that the argument arrived.
        vm.DoString("got = nil; Kelvarn.Test.BindStatics.Callback = function(x) got = x end");
        Assert.True(BindStatics.CallBack(7));
        Assert.Equal(7L, vm.GetGlobal("got"));
        // Builds a typed delegate straight from a function handle, without a bound method in
        // between.
        var d = LuaDelegateFactory.Create<Func<string, string>>((LuaFunctionRef)One(vm, "return function(s) return s .. '!' end")!);
        Assert.Equal("hi!", d("hi"));
        // Clearing the callback tests the false path and also keeps the static property from
        // holding a function of a disposed VM.
        vm.DoString("Kelvarn.Test.BindStatics.Callback = nil");
        Assert.False(BindStatics.CallBack(1));
    }

    [Fact]
    public void An_object_array_is_one_userdata_indexed_from_zero()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        // The array holds 5, "x" and null, so valid indexes are 0 to 2. Slot 2 starts out null and
        // must read back the text written to it, while a[3] lies just past the end.
        var r = vm.Eval("""
            local a = Kelvarn.Test.BindStatics.MakeArray()
            a[2] = "set"
            return type(a), #a, a.Length, a[0], a[1], a[2]
            """);
        Assert.Equal(new object?[] { "userdata", 3L, 3L, 5L, "x", "set" }, r);
        Assert.Contains("out of range", Error(vm, "local a = Kelvarn.Test.BindStatics.MakeArray(); return a[3]"));
    }

    [Fact]
    public void Collected_userdata_free_their_objects()
    {
        using var vm = new LuaVm(BindFixture.Binder);
        vm.DoString("for i = 1, 1000 do local t = Kelvarn.Test.BindStatics.NewThing() end");
        // In Lua an object with a finalizer is finalized in one cycle and its memory released in a
        // later one, so two full collections are run.
        vm.FullCollect();
        vm.FullCollect();
        // The bound is loose so that a few objects may still be alive, yet far below the 1000
        // created.
        Assert.True(vm.LiveObjectCount < 10, "live objects: " + vm.LiveObjectCount);
    }

    [Fact]
    public void Tables_from_CSharp()
    {
        using var vm = new LuaVm();
        var t = vm.CreateTable();
        t.Set("name", "n");
        t.Set(1, 10);
        t.Set(2, 20);
        // The tables a and b do not exist yet, so SetPath has to create them on the way to c.
        t.SetPath("a.b.c", 5);
        vm.SetGlobal("t", t);
        Assert.Equal(5L, One(vm, "return t.a.b.c"));
        Assert.Equal("n", t.Get("name", "d"));
        Assert.Equal("d", t.Get("missing", "d"));
        // The stored "n" is no integer, so the caller's default 3 comes back, just as for a
        // missing key.
        Assert.Equal(3, t.Get("name", 3));
        Assert.Equal(new List<int> { 10, 20 }, t.ToList<int>());
        // Only keys 1 and 2 fit long and int; the entries "name" and "a" are skipped instead of
        // raising an error.
        Assert.Equal(2, t.Pairs<long, int>().Count);
        Assert.Equal(2, t.Length);
        // As the entity records read script tables.
        Kelvarn.Data.IScriptTable table = t;
        Assert.Equal(5, table.GetInt("a.b.c"));
        // A path that breaks off midway gives 0, and so does a value that is not a number.
        Assert.Equal(0, table.GetInt("a.x.c"));
        Assert.Equal(0, table.GetInt("name"));
        t.Set("level", 3);
        // Keys 1 and 2 are not strings, and the values of "name" and "a" are not integers, so
        // "level" is the one pair left.
        Assert.Equal(new[] { new KeyValuePair<string, int>("level", 3) }, table.IntPairs());
    }
}
