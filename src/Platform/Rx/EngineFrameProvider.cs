using R3;

namespace Dadur.Platform;

/// <summary>The frame provider of R3's frame streams, pumped by the engine once per frame.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> _items = [];
    private readonly List<IFrameRunnerWorkItem> _added = [];
    private readonly Stack<FrameItem> _keptItems = new(64);
    private long _frameCount;
    private bool _running;

    public override long GetFrameCount() => _frameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        if (_running) _added.Add(callback);
        else _items.Add(callback);
    }

    public int RegisteredCount => _items.Count + _added.Count;

    /// <summary>A work item for a behaviour's frame stream: one the provider dropped before, or a new one.</summary>
    internal FrameItem RentItem() => _keptItems.Count > 0 ? _keptItems.Pop() : new FrameItem();

    internal void ReturnItem(FrameItem item) => _keptItems.Push(item);

    /// <summary>Runs every registered work item once; items that are done are dropped.</summary>
    internal void Pump(long frameCount)
    {
        _frameCount = frameCount;
        _running = true;
        try
        {
            int write = 0;
            for (int read = 0; read < _items.Count; read++)
            {
                IFrameRunnerWorkItem item = _items[read];
                bool keep;
                try { keep = item.MoveNext(frameCount); }
                catch (Exception e)
                {
                    Log.Exception(e, "frame stream");
                    keep = false;
                }
                if (keep) _items[write++] = item;
            }
            _items.RemoveRange(write, _items.Count - write);
        }
        finally
        {
            _running = false;
            if (_added.Count > 0)
            {
                _items.AddRange(_added);
                _added.Clear();
            }
        }
    }
}
