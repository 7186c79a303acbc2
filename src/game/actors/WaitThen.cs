using System.Collections;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// A routine that waits once and then does one thing, kept by its owner and begun again for each run, so that
/// starting it (with <see cref="MonoBehaviour.RunCoroutine"/>) allocates nothing.
/// </summary>
internal sealed class WaitThen(YieldInstruction wait, Action then) : IEnumerator
{
    private int _step;

    /// <summary>Begun and not yet through (also when its routine was stopped half way: it is then not begun again).</summary>
    public bool Busy { get; private set; }

    public object? Current { get; private set; }

    public WaitThen Begin()
    {
        _step = 0;
        Current = null;
        Busy = true;
        return this;
    }

    public bool MoveNext()
    {
        if (_step++ == 0)
        {
            Current = wait;
            return true;
        }

        Current = null;
        if (_step == 2)
        {
            Busy = false;
            then();
        }

        return false;
    }

    /// <summary>This one begun again, or, while it is still busy, a new one that waits and does the same.</summary>
    public WaitThen Again() => Busy ? new WaitThen(wait, then).Begin() : Begin();

    public void Reset() => Begin();
}
