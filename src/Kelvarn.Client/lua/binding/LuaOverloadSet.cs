using System.Reflection;

namespace Kelvarn.Scripting;

/// <summary>The overloads of one bound name; a call goes to the one whose parameters fit the arguments best.</summary>
internal sealed class LuaOverloadSet
{
    private readonly string mName;
    private readonly Candidate[] mCandidates;

    private sealed record Candidate(LuaCallback Invoke, Type[] Types, int Min, int Max, int Outs);

    private LuaOverloadSet(string name, Candidate[] candidates)
    {
        mName = name;
        mCandidates = candidates;
    }

    /// <summary>One callback for every overload of the name (just the compiled call when there is one).</summary>
    public static LuaCallback Build(string name, IReadOnlyList<MethodBase> overloads)
    {
        var candidates = overloads.Select(m =>
        {
            var ps = m.GetParameters().Where(p => !p.IsOut).ToArray();
            var types = ps.Select(p => p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).ToArray();
            int min = ps.Count(p => !p.HasDefaultValue);
            int outs = m.GetParameters().Count(p => p.IsOut);
            return new Candidate(LuaInvokerCompiler.Compile(m, name), types, min, types.Length, outs);
        }).ToArray();
        if (candidates.Length == 1)
        {
            return candidates[0].Invoke;
        }
        bool instance = overloads.Any(m => !m.IsStatic && m is MethodInfo);
        return new LuaOverloadSet(name, candidates).Caller(instance);
    }

    private LuaCallback Caller(bool instance) => (vm, L, argc) =>
    {
        int first = instance ? 2 : 1;
        int n = argc - first + 1;
        Candidate? best = null;
        int bestScore = 0;
        foreach (var c in mCandidates)
        {
            if (n < c.Min || n > c.Max)
            {
                continue;
            }
            int score = 1;
            for (int i = 0; i < n; i++)
            {
                int s = LuaArgs.Score(vm, L, first + i, c.Types[i]);
                if (s == 0)
                {
                    score = 0;
                    break;
                }
                score += s;
            }
            // Fewer defaulted parameters is the closer fit.
            if (score > 0 && n == c.Max)
            {
                score++;
            }
            // Overloads that differ only by out parameters: the one that gives them back as extra results.
            if (score > bestScore || (score == bestScore && score > 0 && best is not null && c.Outs > best.Outs))
            {
                best = c;
                bestScore = score;
            }
        }
        if (best is null)
        {
            throw new LuaBindException("no overload of '" + mName + "' takes these " + n + " argument(s)");
        }
        return best.Invoke(vm, L, argc);
    };
}
