/*
 * Turns formula text into a number in three passes: Tokenize splits it, ToPostfix reorders the
 * tokens and looks up named values, and Evaluate runs the postfix list on a stack. Parse drives
 * them and hands the result to SetValue, while ParseToInt wraps Parse for whole numbers. Token
 * lists are kept in ArithCache under the exact text, so a repeated formula skips the first pass.
 * Malformed input is logged and does not throw.
 */
using System.Globalization;

namespace Kelvarn;

/// <summary>
/// Evaluates a formula "name = expression" over + - * / % ^ and parentheses in 32-bit floats and stores the
/// result under the name. Subclasses decide where named values come from and where results go.
/// </summary>
public abstract class ArithParser
{
    private const string FORMAT_ERROR = "表达式格式错误";
    private const string LEXICAL_ERROR = "Lexical:表达式格式错误";
    private const string UNKNOWN_OPERATOR = "未知操作符 ";
    private const string OPERATORS = "+-*/%^()";

    /// <summary>
    /// Target of the current formula, set before any GetValue call. It keeps its old value when a
    /// text is empty or cannot be tokenised.
    /// </summary>
    protected string resultKey = "";
    /// <summary>
    /// Working storage reused by each Parse call, so one instance must not be used by two threads,
    /// nor may GetValue call Parse on the same instance.
    /// </summary>
    private readonly List<PostfixItem> postfixExpression = new();
    private readonly Stack<string> postfixStack = new();
    private readonly Stack<float> mCalStatck = new();

    /// <summary>
    /// Called during reordering, once per occurrence of a name after the first "=", before any
    /// operator is applied.
    /// </summary>
    protected abstract float GetValue(string word);

    protected abstract void SetValue(string word, float value);

    /// <summary>Evaluates the formula and stores the result under its first token; a missing or empty text gives 0.</summary>
    public virtual float Parse(string? expression)
    {
        if (string.IsNullOrEmpty(expression))
        {
            return 0;
        }
        // These lists are shared with other parsers and must be treated as read-only. They run in
        // parallel: types[i] describes tokens[i].
        var tokens = ArithCache.GetContexts(expression);
        var types = ArithCache.GetTypes(expression);
        if (tokens == null || types == null)
        {
            // A text that fails here is not cached, so it is scanned and logged again on each
            // call, and nothing is stored.
            if (!Tokenize(expression, out tokens, out types))
            {
                LogHelper.Error(FORMAT_ERROR);
                return 0;
            }
            ArithCache.AddContexts(expression, tokens);
            ArithCache.AddTypes(expression, types);
        }
        // Text made of white space alone tokenises successfully into an empty list.
        if (tokens.Count == 0)
        {
            LogHelper.Error(FORMAT_ERROR);
            return 0;
        }

        resultKey = tokens[0];
        postfixExpression.Clear();
        postfixStack.Clear();
        // A failed conversion counts as 0, and that 0 is still stored under the key below.
        float result = ToPostfix(tokens, types) ? Evaluate() : 0f;
        if (resultKey.Length > 0)
        {
            SetValue(resultKey, result);
        }
        return result;
    }

    /// <summary>The formula's value rounded towards minus infinity; NaN gives 0, values beyond int32 saturate.</summary>
    public int ParseToInt(string? expression)
    {
        // Floor differs from a plain cast for negatives: -2.5 becomes -3, where the cast would
        // give -2.
        float value = MathF.Floor(Parse(expression));
        if (float.IsNaN(value))
        {
            LogHelper.Error("ArithParser.ParseToInt: " + expression + " is not a number");
            return 0;
        }
        // The limit is 2^31, because int.MaxValue has no exact float. Positive infinity, for
        // example from 1/0, also ends here.
        if (value >= 2147483648f)
        {
            return int.MaxValue;
        }
        // The comparison is strict because -2^31 itself fits an int.
        if (value < -2147483648f)
        {
            return int.MinValue;
        }
        return (int)value;
    }

    // Shunting-yard over the tokens after the first "="; false for a ")" without its "(".
    private bool ToPostfix(List<string> tokens, List<ArithPartType> types)
    {
        // IndexOf gives -1 when there is no "=", so start becomes 0 and the whole text is the
        // expression. For "x = 2 + 3" it is 2, the token "2".
        int start = types.IndexOf(ArithPartType.Equal) + 1;
        for (int i = start; i < tokens.Count; i++)
        {
            var token = tokens[i];
            switch (types[i])
            {
                case ArithPartType.Number:
                    // Invariant culture keeps "1.5" readable on systems that use a decimal comma.
                    postfixExpression.Add(new PostfixItem(float.Parse(token, NumberStyles.Float, CultureInfo.InvariantCulture), null));
                    break;
                case ArithPartType.Word:
                    postfixExpression.Add(new PostfixItem(GetValue(token), null));
                    break;
                case ArithPartType.Equal:
                    break;
                default:
                    if (token == "(")
                    {
                        postfixStack.Push(token);
                    }
                    else if (token == ")")
                    {
                        if (!PopUntilOpen())
                        {
                            LogHelper.Error(FORMAT_ERROR);
                            return false;
                        }
                    }
                    else
                    {
                        int priority = Priority(token);
                        // Popping equal priorities makes operators group to the left: 8-3-2 is 3,
                        // and 2^3^2 is 64. An open parenthesis has priority 0 and stops the loop.
                        while (postfixStack.Count > 0 && Priority(postfixStack.Peek()) >= priority)
                        {
                            postfixExpression.Add(new PostfixItem(0f, postfixStack.Pop()));
                        }
                        postfixStack.Push(token);
                    }
                    break;
            }
        }
        // A "(" left unclosed also lands in the list: "1+(2" becomes 1 2 ( +, which Evaluate logs
        // and turns into 0.
        while (postfixStack.Count > 0)
        {
            postfixExpression.Add(new PostfixItem(0f, postfixStack.Pop()));
        }
        return true;
    }

    private bool PopUntilOpen()
    {
        while (postfixStack.Count > 0)
        {
            var top = postfixStack.Pop();
            if (top == "(")
            {
                return true;
            }
            postfixExpression.Add(new PostfixItem(0f, top));
        }
        return false;
    }

    private float Evaluate()
    {
        mCalStatck.Clear();
        for (int i = 0; i < postfixExpression.Count; i++)
        {
            var item = postfixExpression[i];
            if (item.Operator == null)
            {
                mCalStatck.Push(item.Value);
                continue;
            }
            // Each operator needs two operands. A minus before a name, as in "a = -b", is an
            // operator with only one, so the result is 0.
            if (mCalStatck.Count < 2)
            {
                LogHelper.Error(LEXICAL_ERROR);
                return 0f;
            }
            // The right operand was pushed last and comes off first; the order matters for - / %
            // and ^.
            float right = mCalStatck.Pop();
            float left = mCalStatck.Pop();
            switch (item.Operator)
            {
                case "+":
                    mCalStatck.Push(left + right);
                    break;
                case "-":
                    mCalStatck.Push(left - right);
                    break;
                case "*":
                    mCalStatck.Push(left * right);
                    break;
                case "/":
                    // Float division by zero does not throw; it yields an infinity or NaN, which
                    // ParseToInt handles.
                    mCalStatck.Push(left / right);
                    break;
                case "%":
                    mCalStatck.Push(left % right);
                    break;
                case "^":
                    mCalStatck.Push(MathF.Pow(left, right));
                    break;
                default:
                    LogHelper.Error(UNKNOWN_OPERATOR + item.Operator);
                    mCalStatck.Push(0f);
                    break;
            }
        }
        // Operands without an operator between them leave several values: "a = 2 3" is logged and
        // still returns the top one, 3. With nothing after "=" the result is 0.
        if (mCalStatck.Count != 1)
        {
            LogHelper.Error(FORMAT_ERROR);
        }
        return mCalStatck.Count > 0 ? mCalStatck.Peek() : 0f;
    }

    private static int Priority(string op) => op switch
    {
        "+" or "-" => 1,
        "*" or "/" or "%" => 2,
        "^" => 3,
        _ => 0,
    };

    /// <summary>
    /// Digits are not part of a name, so "x1" splits into the word "x" and the number "1".
    /// </summary>
    private static bool IsWordChar(char c) => (c >= 'A' && c <= 'Z') || (c >= 'a' && c <= 'z') || c == '_';

    private static bool IsDigit(char c) => c >= '0' && c <= '9';

    /// <summary>Splits a formula into tokens; false when it holds a character outside the token rules.</summary>
    internal static bool Tokenize(string text, out List<string> tokens, out List<ArithPartType> types)
    {
        tokens = new List<string>();
        types = new List<ArithPartType>();
        int pos = 0;
        while (pos < text.Length)
        {
            char c = text[pos];
            int start = pos;
            if (char.IsWhiteSpace(c))
            {
                pos++;
                continue;
            }
            if (IsWordChar(c))
            {
                while (pos < text.Length && IsWordChar(text[pos]))
                {
                    pos++;
                }
                tokens.Add(text.Substring(start, pos - start));
                types.Add(ArithPartType.Word);
                continue;
            }
            if (c == '=')
            {
                pos++;
                tokens.Add("=");
                types.Add(ArithPartType.Equal);
                continue;
            }
            // A minus belongs to the number only where an operand may begin: "3-2" gives 3, -, 2,
            // but "3*-2" gives 3, *, -2. The sign then binds tighter than any operator, so -2^2 is
            // 4.
            bool signed = c == '-' && pos + 1 < text.Length && IsDigit(text[pos + 1]) && NumberMayStart(types);
            if (IsDigit(c) || signed)
            {
                pos++;
                while (pos < text.Length && IsDigit(text[pos]))
                {
                    pos++;
                }
                // "5." is accepted, but ".5" is not, since a number must begin with a digit or a
                // signed digit.
                if (pos < text.Length && text[pos] == '.')
                {
                    pos++;
                    while (pos < text.Length && IsDigit(text[pos]))
                    {
                        pos++;
                    }
                }
                tokens.Add(text.Substring(start, pos - start));
                types.Add(ArithPartType.Number);
                continue;
            }
            if (OPERATORS.IndexOf(c) >= 0)
            {
                pos++;
                tokens.Add(c.ToString());
                types.Add(ArithPartType.Operation);
                continue;
            }
            return false;
        }
        return true;
    }

    // A sign may open a number at the start and right after "=" or any operator, parentheses included.
    private static bool NumberMayStart(List<ArithPartType> types)
    {
        if (types.Count == 0)
        {
            return true;
        }
        var last = types[types.Count - 1];
        return last == ArithPartType.Equal || last == ArithPartType.Operation;
    }

    /// <summary>
    /// A null Operator marks an operand; for operators Value is an unused 0.
    /// </summary>
    private readonly record struct PostfixItem(float Value, string? Operator);
}
