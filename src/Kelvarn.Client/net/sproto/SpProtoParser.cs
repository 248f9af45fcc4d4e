/*
 * Reads a schema character by character and hands finished types and protocols to the manager.
 * Parse normalises the text, then collects characters in a segment until a brace or line feed
 * shows whether they were a block header or a field line. Open types sit on a stack with the one
 * open protocol held beside it, so a closing brace on an empty stack ends the protocol. Field
 * types are passed on as names, which the manager can resolve after parsing.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Kelvarn;

/// <summary>Parses a sproto schema text into a <see cref="SpTypeManager"/>.</summary>
public static partial class SpProtoParser
{
    /// <summary>Blocks nested deeper than this end the parse (a hostile text could otherwise build huge names).</summary>
    public const int MAX_NEST = 32;

    [GeneratedRegex(@"[\s:]+")]
    private static partial Regex FieldSeparators();

    [GeneratedRegex(@"\n{2,}")]
    private static partial Regex EmptyLines();

    public static void Parse(SpTypeManager manager, string text)
    {
        var clean = Prepare(text);
        var types = new Stack<SpType>();
        SpProtocol? protocol = null;
        var segment = new StringBuilder();
        foreach (char c in clean)
        {
            switch (c)
            {
                case '{':
                    if (types.Count >= MAX_NEST)
                    {
                        LogHelper.Warning("sproto error: schema nested deeper than " + MAX_NEST);
                        // Types closed so far stay registered; those still open are dropped.
                        return;
                    }
                    OpenBlock(manager, segment.ToString().Trim(), types, ref protocol);
                    segment.Clear();
                    break;
                case '}':
                    // The last field may share the line with its brace, as in "{ id 0 : integer
                    // }", so it is added before CloseBlock pops its type.
                    ParseLine(manager, segment.ToString(), types);
                    segment.Clear();
                    CloseBlock(manager, types, ref protocol);
                    break;
                case '\n':
                    ParseLine(manager, segment.ToString(), types);
                    segment.Clear();
                    break;
                default:
                    segment.Append(c);
                    break;
            }
        }
    }

    private static string Prepare(string text)
    {
        var sb = new StringBuilder(text.Length);
        bool inComment = false;
        foreach (char c in text)
        {
            if (c == '\r')
            {
                continue;
            }
            if (inComment)
            {
                if (c == '\n')
                {
                    inComment = false;
                    // The line feed ending a comment is kept, or the next line would run into this
                    // one.
                    sb.Append(c);
                }
                continue;
            }
            if (c == '#')
            {
                inComment = true;
                continue;
            }
            // OpenBlock splits headers on spaces only, so tabs become spaces here.
            sb.Append(c == '\t' ? ' ' : c);
        }
        return EmptyLines().Replace(sb.ToString().Trim(), "\n");
    }

    /// <summary>
    /// A name with a numeric tag, such as "login 1", opens a protocol without pushing anything;
    /// "request" inside it becomes "login.request", the name SpProtocol.AddType looks for.
    /// </summary>
    private static void OpenBlock(SpTypeManager manager, string header, Stack<SpType> types, ref SpProtocol? protocol)
    {
        if (header.IndexOfAny(new[] { ' ', '\t', '\n' }) >= 0)
        {
            var words = header.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 2 && int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var tag))
            {
                protocol = new SpProtocol(words[0], tag);
            }
            return;
        }
        string name;
        if (header.StartsWith('.'))
        {
            name = header.Substring(1);
        }
        else if (types.Count > 0)
        {
            name = types.Peek().Name + "." + header;
        }
        else if (protocol != null)
        {
            name = protocol.Name + "." + header;
        }
        else
        {
            name = header;
        }
        types.Push(new SpType(name));
    }

    private static void CloseBlock(SpTypeManager manager, Stack<SpType> types, ref SpProtocol? protocol)
    {
        // In "login 1 { request { } }" the first closing brace pops login.request, and the second
        // finds the stack empty and registers login.
        if (types.Count > 0)
        {
            var type = types.Pop();
            manager.OnNewType(type);
            protocol?.AddType(type);
            return;
        }
        if (protocol != null)
        {
            manager.OnNewProtocol(protocol);
            protocol = null;
        }
    }

    private static void ParseLine(SpTypeManager manager, string line, Stack<SpType> types)
    {
        if (types.Count == 0)
        {
            return;
        }
        // Turns "items 1 : *item(id)" into "items", "1" and "*item(id)"; a blank line gives one
        // empty word and is skipped below.
        var words = FieldSeparators().Replace(line, " ").Trim().Split(' ');
        if (words.Length != 3)
        {
            return;
        }
        // Only plain digits pass, so a tag lies between 0 and 32767.
        if (!short.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out var tag))
        {
            return;
        }
        string typeName = words[2];
        bool isArray = typeName.StartsWith('*');
        if (isArray)
        {
            typeName = typeName.Substring(1);
        }
        string? keyName = null;
        int open = typeName.IndexOf('(');
        if (open >= 0)
        {
            int close = typeName.IndexOf(')', open + 1);
            // "*item(id)" gives key "id" and type "item"; without the star, as in "integer(2)",
            // the brackets are cut off and give no key.
            if (isArray && close > open + 1)
            {
                keyName = typeName.Substring(open + 1, close - open - 1);
            }
            typeName = typeName.Substring(0, open);
        }
        if (typeName.Length == 0 || words[0].Length == 0)
        {
            return;
        }
        var type = types.Peek();
        // The first field with a tag wins; a later one is left out and parsing goes on.
        if (!type.AddField(new SpField(words[0], tag, typeName, isArray, keyName, manager)))
        {
            LogHelper.Warning("sproto error: duplicate tag " + tag + " in " + type.Name);
        }
    }
}
