using System.Collections;
using Dadur.Platform;

namespace Dadur;

/// <summary>The bounded waits of the start-up and the sign-in: a per-frame check with a limit in real time.</summary>
internal static class TimedWait
{
    /// <summary>
    /// Waits one frame at a time until <paramref name="done"/> holds or <paramref name="limit"/>
    /// seconds of real (unscaled) time have been added up. The elapsed time is tested before it
    /// grows, so the wait ends on the first frame at which the limit has been reached.
    /// </summary>
    public static IEnumerator Until(Func<bool> done, float limit, Action? onTimeout = null)
    {
        float elapsed = 0f;
        while (!done())
        {
            if (!(limit - elapsed > float.Epsilon))
            {
                onTimeout?.Invoke();
                yield break;
            }
            elapsed += Time.UnscaledDeltaTime;
            yield return null;
        }
    }
}
