using System.Text;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary><paramref name="a"/> followed by <paramref name="b"/>, with a pooled builder.</summary>
    public static string Contact(string a, string b)
    {
        var builder = TakeBuilder();
        var result = builder.Append(a).Append(b).ToString();
        GiveBackBuilder(builder);
        return result;
    }

    /// <summary><paramref name="a"/> + '/' + <paramref name="b"/>, with a pooled builder.</summary>
    public static string CombineTwoPath(string a, string b)
    {
        var builder = TakeBuilder();
        var result = builder.Append(a).Append(separatorChar).Append(b).ToString();
        GiveBackBuilder(builder);
        return result;
    }

    /// <summary>The texts joined, with a builder sized to the result.</summary>
    public static string ContactStr(string a, string b) =>
        new StringBuilder(a.Length + b.Length).Append(a).Append(b).ToString();

    public static string ContactStr(string a, string b, string c) =>
        new StringBuilder(a.Length + b.Length + c.Length).Append(a).Append(b).Append(c).ToString();

    public static string ContactStr(string a, string b, string c, string d) =>
        new StringBuilder(a.Length + b.Length + c.Length + d.Length).Append(a).Append(b).Append(c).Append(d).ToString();
}
