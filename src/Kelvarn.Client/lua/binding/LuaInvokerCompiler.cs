/*
 * Turns a reflected method, constructor, field or property into a delegate by building an
 * expression tree and compiling it. Compile, Getter and Setter draw on the same pieces: Self
 * fetches the object from slot 1, Read picks a LuaArgs reader by declared type, and Push picks the
 * pusher for a result. These choices are made once, while the tree is built, so the compiled
 * delegate holds just the chosen calls. The exception is the setter for an instance member of a
 * value type, which uses reflection on each call.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Kelvarn.Scripting;

/// <summary>
/// Compiles one bound member into a <see cref="LuaCallback"/> that reads its typed arguments straight off the
/// stack and pushes its typed result, so calls with numeric arguments neither box nor go through reflection.
/// </summary>
internal static class LuaInvokerCompiler
{
    /// <summary>
    /// Expression trees match parameters by instance, not by name, so the bodies and the lambda
    /// parameter lists must both use these objects, listed in the order of LuaCallback.
    /// </summary>
    private static readonly ParameterExpression Vm = Expression.Parameter(typeof(LuaVm), "vm");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

    // How many results a compiled callback always gives, so its script wrapper need not pass any number on.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaCallback, object> sResults = new();

    /// <summary>The fixed number of results of a callback compiled here; -1 for any other.</summary>
    public static int ResultCount(LuaCallback fn) => sResults.TryGetValue(fn, out var count) ? (int)count : -1;

    /// <summary>
    /// Files the count under the delegate instance itself, so ResultCount must be asked with that
    /// same instance; a delegate wrapped around it gives -1. The weak table does not keep callbacks
    /// alive.
    /// </summary>
    private static LuaCallback Fixed(LuaCallback fn, int results)
    {
        sResults.AddOrUpdate(fn, results);
        return fn;
    }

    /// <summary>
    /// Looks up by name alone, so each name used here needs exactly one public static method in
    /// LuaArgs: a second overload would make GetMethod throw while members are being bound.
    /// </summary>
    private static MethodInfo Arg(string name) => typeof(LuaArgs).GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>A call of the method or constructor; for instance methods the object is stack slot 1.</summary>
    public static LuaCallback Compile(MethodBase method, string memberName)
    {
        // A constructor is not static either, but it has no object yet, so the MethodInfo test
        // leaves slot 1 to its first argument.
        bool instance = !method.IsStatic && method is MethodInfo;
        int first = instance ? 2 : 1;
        var parameters = method.GetParameters();
        var locals = new List<ParameterExpression>();
        var args = new List<Expression>();
        var outs = new List<ParameterExpression>();
        var body = new List<Expression>();
        // Out parameters take no script argument; ref parameters take theirs in and come back as results too.
        int pos = first;
        var required = new List<string>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // Numbered as the script author counts, without the object. For an instance method
            // (int a, out string s, bool b), a is slot 2 and argument 1, s takes neither, and b is
            // slot 3 and argument 2.
            int argNo = pos - first + 1;
            if (p.ParameterType.IsByRef)
            {
                var element = p.ParameterType.GetElementType()!;
                // The call receives this variable by reference and writes into it, which is how
                // the pushes after the call see the new value. An out variable starts at its
                // default.
                var local = Expression.Variable(element, p.Name);
                locals.Add(local);
                outs.Add(local);
                args.Add(local);
                if (!p.IsOut)
                {
                    if (!p.HasDefaultValue)
                    {
                        required.Add(LuaTypeInfo.NameOf(element));
                    }
                    // A statement of its own ahead of the call, so ref arguments are converted
                    // before the object and the plain arguments, which are read inside the call
                    // expression.
                    body.Add(Expression.Assign(local, Read(element, Expression.Constant(pos), memberName, argNo)));
                    pos++;
                }
                continue;
            }
            var idx = Expression.Constant(pos);
            Expression read = Read(p.ParameterType, idx, memberName, argNo);
            if (!p.HasDefaultValue)
            {
                required.Add(LuaTypeInfo.NameOf(p.ParameterType));
            }
            if (p.HasDefaultValue)
            {
                var fallback = Expression.Constant(DefaultOf(p), p.ParameterType);
                // Just one branch runs, so a slot past the last argument is not read. An explicit
                // nil counts in argc and therefore goes to the reader, not to the default.
                read = Expression.Condition(Expression.GreaterThanOrEqual(Argc, idx), read, fallback);
            }
            args.Add(read);
            pos++;
        }

        // Checked before any read: a required argument past the last one is a named error, not whatever lies above the arguments.
        if (required.Count > 0)
        {
            // An instance method with two required arguments needs 2 - 1 + 2 = 3 slots, so argc 2
            // throws. The sum relies on required parameters standing before optional ones.
            var missing = Expression.Call(typeof(LuaInvokerCompiler).GetMethod(nameof(MissingArgument), BindingFlags.NonPublic | BindingFlags.Static)!,
                Expression.Constant(memberName), Argc, Expression.Constant(first), Expression.Constant(required.ToArray()));
            body.Insert(0, Expression.IfThen(Expression.LessThan(Argc, Expression.Constant(first - 1 + required.Count)), Expression.Throw(missing)));
        }

        Expression call;
        Type resultType;
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            resultType = ctor.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)method;
            Expression? target = instance ? Self(mi.DeclaringType!, memberName) : null;
            call = Expression.Call(target, mi, args);
            resultType = mi.ReturnType;
        }

        int count = 0;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            // The call is the pusher's argument, so the method has run before the out variables
            // below are read.
            body.Add(Push(call, resultType));
            count++;
        }
        // The return value comes first, then ref and out values in parameter order: bool
        // TryGet(int id, out string name) gives the bool and then the name.
        foreach (var local in outs)
        {
            body.Add(Push(local, local.Type));
            count++;
        }
        // A block's value is its last expression, so this constant is what the callback returns to
        // Lua and must equal the number of pushes above.
        body.Add(Expression.Constant(count));
        return Fixed(Expression.Lambda<LuaCallback>(Expression.Block(locals, body), Vm, State, Argc).Compile(), count);
    }

    /// <summary>Reads a field or property: static ones push it, instance ones take the object at slot 1.</summary>
    public static LuaCallback Getter(MemberInfo member, string memberName)
    {
        bool isStatic = IsStatic(member);
        // Expression.Field and Expression.Property expect a null target for a static member.
        Expression? target = isStatic ? null : Self(member.DeclaringType!, memberName);
        Expression value = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        var body = Expression.Block(Push(value, value.Type), Expression.Constant(1));
        return Fixed(Expression.Lambda<LuaCallback>(body, Vm, State, Argc).Compile(), 1);
    }

    /// <summary>Writes a field or property from the value at slot 1 (static) or 2 (instance).</summary>
    public static LuaCallback Setter(MemberInfo member, string memberName)
    {
        bool isStatic = IsStatic(member);
        var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        if (!isStatic && member.DeclaringType!.IsValueType)
        {
            // A value record is written in its box, which is the script's own copy.
            return (vm, L, argc) =>
            {
                // SetValue on a boxed struct changes the box in place. This callback does not pass
                // through Fixed, so ResultCount gives -1 for it.
                var box = LuaArgs.Self(vm, L, member.DeclaringType!, memberName);
                var value = LuaArgs.As(vm, L, 2, type, memberName, 1);
                if (member is FieldInfo field)
                {
                    field.SetValue(box, value);
                }
                else
                {
                    ((PropertyInfo)member).SetValue(box, value);
                }
                return 0;
            };
        }
        Expression? target = isStatic ? null : Self(member.DeclaringType!, memberName);
        Expression slot = member is FieldInfo f ? Expression.Field(target, f) : Expression.Property(target, (PropertyInfo)member);
        // To the script the value is argument 1 in both cases, though for an instance member it
        // lies in slot 2, above the object.
        var read = Read(type, Expression.Constant(isStatic ? 1 : 2), memberName, 1);
        var body = Expression.Block(Expression.Assign(slot, read), Expression.Constant(0));
        return Fixed(Expression.Lambda<LuaCallback>(body, Vm, State, Argc).Compile(), 0);
    }

    /// <summary>The default value of a value record.</summary>
    public static LuaCallback DefaultValue(Type type)
    {
        // Expression.Default gives the zeroed value and runs no struct constructor. ResultCount
        // gives -1 here too, as the delegate is not filed through Fixed.
        var body = Expression.Block(Push(Expression.Default(type), type), Expression.Constant(1));
        return Expression.Lambda<LuaCallback>(body, Vm, State, Argc).Compile();
    }

    private static LuaBindException MissingArgument(string member, int argc, int first, string[] required)
    {
        // With argc 2 and first 2 one argument was given, so required[1] is named as argument 2. A
        // call without even the object has argc 0, which Max lifts from -1 to 0. The caller's test
        // keeps the index below the array's length.
        int given = Math.Max(argc - first + 1, 0);
        return LuaArgs.Missing(member, given + 1, required[given]);
    }

    private static object? DefaultOf(ParameterInfo p)
    {
        var value = p.DefaultValue;
        var type = Nullable.GetUnderlyingType(p.ParameterType) ?? p.ParameterType;
        if (value is not null && type.IsEnum)
        {
            // Reflection can hand over an enum default as its plain number, notably for a nullable
            // enum, and Expression.Constant refuses a value that is not of the parameter's type.
            return Enum.ToObject(type, value);
        }
        // A struct default such as default(Guid) is reported as null, so a zeroed instance is
        // made. For a Nullable, CreateInstance gives null again, which is the wanted constant.
        return value is null && p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : value;
    }

    private static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo f => f.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        _ => false,
    };

    // A value record is unboxed in place, so its mutating methods change the script's copy, not a temporary.
    private static Expression Self(Type type, string memberName)
    {
        if (!type.IsValueType)
        {
            // Closing the generic reader over the declaring type gives the expression that type,
            // so the member access needs no cast. Engine objects have a reader of their own.
            var selfOf = typeof(Kelvarn.Engine.EngineObject).IsAssignableFrom(type) ? nameof(LuaArgs.SelfOfEngine) : nameof(LuaArgs.SelfOf);
            return Expression.Call(typeof(LuaArgs).GetMethod(selfOf)!.MakeGenericMethod(type), Vm, State, Expression.Constant(memberName));
        }
        // Self gives the box as object, and Unbox yields a reference into it, where Convert would
        // copy the struct out.
        var self = Expression.Call(Arg(nameof(LuaArgs.Self)), Vm, State, Expression.Constant(type), Expression.Constant(memberName));
        return Expression.Unbox(self, type);
    }

    private static Expression Read(Type type, Expression idx, string memberName, int argNo)
    {
        var name = Expression.Constant(memberName);
        var no = Expression.Constant(argNo);
        // A nullable type leaves this null and matches no special case below, so int? ends at the
        // general Object read.
        var target = Nullable.GetUnderlyingType(type) is null ? type : null;
        if (target is not null && (target.IsEnum || Type.GetTypeCode(target) is >= TypeCode.SByte and <= TypeCode.UInt64 && !target.IsEnum))
        {
            if (target.IsEnum)
            {
                // Enums also take their names; numbers go through unboxed.
                var under = Enum.GetUnderlyingType(target);
                // The bounds go along because the conversions after the read are unchecked: 300
                // turned into a byte would become 44 and name another value.
                var (lo, hi) = LuaArgs.RangeOf(under);
                var number = Expression.Call(Arg(nameof(LuaArgs.EnumNumber)), Vm, State, idx, Expression.Constant(type), name, no,
                    Expression.Constant(lo), Expression.Constant(hi));
                return Expression.Convert(Expression.Convert(number, under), type);
            }
            var (min, max) = LuaArgs.RangeOf(target);
            // A range that starts at the bottom of long, as for long itself, goes to the plain
            // reader without limits; int or byte send theirs to IntegerIn.
            if (min == long.MinValue)
            {
                return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.Integer)), State, idx, name, no), type);
            }
            return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.IntegerIn)), State, idx, name, no, Expression.Constant(min), Expression.Constant(max)), type);
        }
        if (type == typeof(double) || type == typeof(float))
        {
            // A float shares the double reader and is narrowed afterwards, so digits can be lost.
            return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.Number)), State, idx, name, no), type);
        }
        if (type == typeof(bool))
        {
            // Gets neither member name nor argument number, unlike the readers around it, so it
            // has nothing to name in an argument error.
            return Expression.Call(Arg(nameof(LuaArgs.Boolean)), State, idx);
        }
        if (type == typeof(string))
        {
            return Expression.Call(Arg(nameof(LuaArgs.Text)), State, idx, name, no);
        }
        if (type == typeof(byte[]))
        {
            return Expression.Call(Arg(nameof(LuaArgs.Bytes)), State, idx, name, no);
        }
        if (type == typeof(object))
        {
            return Expression.Call(Arg(nameof(LuaArgs.Any)), Vm, State, idx);
        }
        if (type == typeof(LuaFunctionRef))
        {
            return Expression.Call(Arg(nameof(LuaArgs.Function)), Vm, State, idx, name, no);
        }
        if (type == typeof(Type))
        {
            return Expression.Call(Arg(nameof(LuaArgs.BoundType)), Vm, State, idx, name, no);
        }
        if (type == typeof(LuaTableRef))
        {
            return Expression.Call(Arg(nameof(LuaArgs.Table)), Vm, State, idx, name, no);
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.Delegate)), Vm, State, idx, Expression.Constant(type), name, no), type);
        }
        // Takes what no case above claimed, such as classes, structs, nullables and char. The
        // declared type goes along as a constant, and for a struct the conversion unboxes the
        // result.
        return Expression.Convert(Expression.Call(Arg(nameof(LuaArgs.Object)), Vm, State, idx, Expression.Constant(type), name, no), type);
    }

    /// <summary>
    /// Chooses by the declared type, not by the value: a property typed object goes to PushAny even
    /// when it holds an int.
    /// </summary>
    private static Expression Push(Expression value, Type type)
    {
        if (type.IsEnum)
        {
            var under = Enum.GetUnderlyingType(type);
            return Expression.Call(Arg(nameof(LuaArgs.PushInteger)), State, Expression.Convert(Expression.Convert(value, under), typeof(long)));
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return Expression.Call(Arg(nameof(LuaArgs.PushBool)), State, value);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            case TypeCode.UInt64:
                // Widens all of these but ulong, which keeps its bits because the conversion is
                // unchecked: ulong.MaxValue goes out as -1.
                return Expression.Call(Arg(nameof(LuaArgs.PushInteger)), State, Expression.Convert(value, typeof(long)));
            case TypeCode.Single:
            case TypeCode.Double:
                return Expression.Call(Arg(nameof(LuaArgs.PushNumber)), State, Expression.Convert(value, typeof(double)));
            case TypeCode.String:
                return Expression.Call(Arg(nameof(LuaArgs.PushText)), State, value);
        }
        if (type == typeof(byte[]))
        {
            return Expression.Call(Arg(nameof(LuaArgs.PushBytes)), State, value);
        }
        if (OnlyUserdata(type))
        {
            return Expression.Call(Arg(nameof(LuaArgs.PushObject)), Vm, State, Expression.Convert(value, typeof(object)));
        }
        // PushRecord receives the struct as its own type, without boxing in the compiled call.
        // Primitives that reach this point, such as char, and nullables go on to PushAny.
        if (type.IsValueType && !type.IsPrimitive && !type.IsByRefLike && Nullable.GetUnderlyingType(type) is null)
        {
            return Expression.Call(Arg(nameof(LuaArgs.PushRecord)).MakeGenericMethod(type), Vm, State, value);
        }
        return Expression.Call(Arg(nameof(LuaArgs.PushAny)), Vm, State, Expression.Convert(value, typeof(object)));
    }

    // A class none of whose instances is text, an array, a handle or a boxed value: PushAny would take its default.
    private static bool OnlyUserdata(Type type) =>
        type.IsClass && !type.IsArray && !type.IsAssignableFrom(typeof(string)) && !type.IsAssignableFrom(typeof(object[]))
        && !type.IsAssignableFrom(typeof(byte[])) && !type.IsAssignableFrom(typeof(Enum)) && !type.IsAssignableFrom(typeof(ValueType))
        && !typeof(LuaRef).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(LuaRef));
}
