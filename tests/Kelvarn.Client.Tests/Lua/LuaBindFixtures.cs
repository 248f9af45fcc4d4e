/*
 * Supplies the C# types that the Lua tests call from scripts, and one binder exposing chosen
 * members under Kelvarn.Test names. BindFixture builds the binder when it is first used, and tests
 * pass it to each LuaVm that needs these types. BindStatics keeps its state in static fields, so
 * what a script stores there can be asserted from C# and outlives the VM; a test that depends on
 * such a value must set it first.
 */
using Kelvarn.Scripting;

namespace Kelvarn.Client.Tests.Lua;

public struct BindRecord
{
    public string user;
    public int port;
    public bool flag;
}

public enum BindColor
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

public class BindBase
{
    public int baseValue = 7;

    public string Where() => "base";

    public virtual string Kind() => "base";
}

public class BindThing : BindBase
{
    public BindThing()
    {
    }

    public BindThing(string name)
    {
        Name = name;
    }

    public string Name { get; set; } = "thing";

    public int Secret { private get; set; }

    public int ReadSecret() => Secret;

    public override string Kind() => "thing";

    /// <summary>
    /// Public but left out of the binder's list, so t:Hidden() has to raise "no member 'Hidden'".
    /// </summary>
    public string Hidden() => "hidden";
}

public static class BindStatics
{
    public const int ANSWER = 42;
    /// <summary>
    /// BindRecord is a struct, so GetRecord and Record hand out copies; changing one leaves this
    /// field alone until SetRecord stores it back.
    /// </summary>
    private static BindRecord s_record = new() { user = "start", port = 1 };

    public static int Calls;
    public static string? LastText;
    public static LuaFunctionRef? Callback { private get; set; }
    public static int ReadOnlyValue => 5;

    public static BindRecord GetRecord() => s_record;

    public static void SetRecord(BindRecord record) => s_record = record;

    public static BindRecord Record => s_record;

    public static void Throw(string message) => throw new InvalidOperationException(message);

    public static long Echo(long value) => value;

    public static byte[] EchoBytes(byte[] bytes) => bytes;

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// The overloads differ by argument type and count, so the binder must choose: 1 gives "int",
    /// "a" gives "string", a BindThing gives "thing", (1, 2) gives "two", and true fits none.
    /// </summary>
    public static string Pick(int value) => "int";

    public static string Pick(string value) => "string";

    public static string Pick(BindThing value) => "thing";

    public static string Pick(int a, int b) => "two";

    /// <summary>
    /// A script passes only the text and receives two results: "123" gives true and 123, "x" gives
    /// false and 0.
    /// </summary>
    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static int Optional(int a, int b = 10) => a + b;

    public static int Colors(BindColor color) => (int)color;

    public static BindColor FavouriteColor() => BindColor.Green;

    public static int Apply(Func<int, int, int> fn, int a, int b) => fn(a, b);

    public static void Count() => Calls++;

    public static object? KeptValue;

    /// <summary>
    /// The parameter is object, so a BindRecord arrives boxed and that very box stays in KeptValue.
    /// </summary>
    public static void Keep(object value) => KeptValue = value;

    public static void Text(string? text) => LastText = text;

    public static object?[] MakeArray() => new object?[] { 5L, "x", null };

    /// <summary>
    /// Answers false when no callback is set, otherwise whatever the call reports.
    /// </summary>
    public static bool CallBack(int a) => Callback?.Call(a) ?? false;

    public static BindThing NewThing() => new("made");

    public static System.Type TypeOfThing() => typeof(BindThing);

    public static string Flag(bool on) => on ? "on" : "off";

    public static int Short(short value) => value;

    public static Kelvarn.Engine.GameObject? Kept;

    public static Kelvarn.Engine.GameObject? GetKept() => Kept;

    public static string NameOf(Kelvarn.Engine.GameObject? obj) => obj?.Name ?? "nil";
}

internal static class BindFixture
{
    public static readonly LuaBinder Binder = Build();

    private static LuaBinder Build()
    {
        var b = new LuaBinder();
        b.ValueRecord<BindRecord>("Kelvarn.Test.BindRecord").Properties("user", "port", "flag");
        b.Enum<BindColor>("Kelvarn.Test.BindColor");
        b.Class<BindBase>("Kelvarn.Test.BindBase").Methods("Where", "Kind").Properties("baseValue");
        // Where and baseValue are registered on BindBase only, so scripts reach them on a
        // BindThing through its base.
        b.Class<BindThing>("Kelvarn.Test.BindThing").Constructors().Methods("Kind", "ReadSecret").Properties("Name").WriteOnly("Secret");
        b.Class<Kelvarn.Engine.GameObject>("Kelvarn.Test.GameObject").ReadOnly("Name");
        b.Class(typeof(BindStatics), "Kelvarn.Test.BindStatics")
            .Constants("ANSWER")
            .Methods("GetRecord", "SetRecord", "Throw", "Echo", "EchoBytes", "Add", "Pick", "TryParse", "Optional", "Colors",
                "FavouriteColor", "Apply", "Count", "Text", "MakeArray", "CallBack", "NewThing", "TypeOfThing", "Flag", "Short",
                "GetKept", "NameOf", "Keep")
            .Properties("Calls")
            .ReadOnly("ReadOnlyValue", "Record")
            .WriteOnly("Callback");
        return b;
    }
}
