namespace Kelvarn.Test;

/// <summary>Classes built by name in the instance tests.</summary>
public class SampleCase
{
    public SampleCase()
    {
        Text = "plain";
    }

    public SampleCase(string text, int count)
    {
        Text = text + count;
    }

    public string Text { get; }
}

public class ThrowingCase
{
    public ThrowingCase() => throw new InvalidOperationException("no");
}

public class UnregisteredCase
{
}
