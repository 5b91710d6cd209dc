using Microsoft.Xna.Framework.Input;

namespace Dadur.Desktop;

/// <summary>A key going down or up, as the window reported it; a repeat is a held key's auto-repeat.</summary>
public readonly record struct KeyEdge(Keys Key, bool Down, bool Repeat);

/// <summary>
/// The key edges the window reports between two updates, in order. Polling the keyboard once per
/// update misses a press shorter than a frame; the window's key events do not, so a tap of a few
/// milliseconds still arrives here as one down and one up.
/// </summary>
public sealed class KeyEdgeQueue
{
    private readonly List<KeyEdge> _edges = new(16);
    private readonly HashSet<Keys> _held = [];

    /// <summary>From the window's key-down event (also raised for the auto-repeat of a held key).</summary>
    public void KeyDown(Keys key)
    {
        lock (_edges) _edges.Add(new KeyEdge(key, true, !_held.Add(key)));
    }

    public void KeyUp(Keys key)
    {
        lock (_edges)
        {
            if (!_held.Remove(key)) return;
            _edges.Add(new KeyEdge(key, false, false));
        }
    }

    /// <summary>A press and release within one update (automation; a very short press).</summary>
    public void Tap(Keys key)
    {
        KeyDown(key);
        KeyUp(key);
    }


    /// <summary>Moves the queued edges into the list (cleared first), oldest first.</summary>
    public void Drain(List<KeyEdge> into)
    {
        into.Clear();
        lock (_edges)
        {
            into.AddRange(_edges);
            _edges.Clear();
        }
    }

    /// <summary>The window lost focus: held keys will report no release, so they count as released.</summary>
    public void ReleaseAll()
    {
        lock (_edges)
        {
            foreach (Keys key in _held) _edges.Add(new KeyEdge(key, false, false));
            _held.Clear();
        }
    }
}
