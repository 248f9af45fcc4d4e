using System.Text;

namespace Kelvarn;

public static partial class CommonHelper
{
    /// <summary>The path separator used throughout.</summary>
    public const char separatorChar = '/';

    /// <summary>The path with every '\' turned into '/'.</summary>
    public static string StandardizePath(string path) => path.Replace('\\', separatorChar);

    /// <summary>The parts joined with one '/' between each pair; parts are not trimmed.</summary>
    public static string CombinePath(string a, string b)
    {
        var builder = new StringBuilder(a.Length + b.Length + 1);
        return builder.Append(a).Append(separatorChar).Append(b).ToString();
    }

    public static string CombinePath(string a, string b, string c)
    {
        var builder = new StringBuilder(a.Length + b.Length + c.Length + 2);
        return builder.Append(a).Append(separatorChar).Append(b).Append(separatorChar).Append(c).ToString();
    }

    public static string CombinePath(string a, string b, string c, string d)
    {
        var builder = new StringBuilder(a.Length + b.Length + c.Length + d.Length + 3);
        return builder.Append(a).Append(separatorChar).Append(b).Append(separatorChar).Append(c)
            .Append(separatorChar).Append(d).ToString();
    }

    /// <summary>
    /// Joins the non-empty parts; a '/' follows each appended part unless it is the array's last
    /// element or the text already ends in '/'.
    /// </summary>
    public static string PathCombine(params string?[] parts)
    {
        var builder = TakeBuilder();
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (string.IsNullOrEmpty(part))
            {
                continue;
            }
            builder.Append(part);
            if (i != parts.Length - 1 && builder[builder.Length - 1] != separatorChar)
            {
                builder.Append(separatorChar);
            }
        }
        var result = builder.ToString();
        GiveBackBuilder(builder);
        return result;
    }
}
