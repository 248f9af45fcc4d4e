using System.Collections;

namespace Kelvarn;

/// <summary>Hands a resumable routine to the scripts as a typed value.</summary>
public class IEnumeratorHolder
{
    public IEnumeratorHolder(IEnumerator routine)
    {
        this.routine = routine;
    }

    public IEnumerator routine { get; }
}
