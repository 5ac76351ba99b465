using System.Runtime.CompilerServices;

namespace Overprint.Platform.Desktop.Rendering;

/// <summary>
/// GPU resources kept per engine object without keeping the object alive: an entry lives as long as its owner,
/// and <see cref="Sweep"/> frees the entries whose owners are gone (the GPU side cannot wait for a finaliser).
/// </summary>
internal sealed class GpuResourceCache<TOwner, TEntry> : IDisposable
    where TOwner : class
    where TEntry : class, new()
{
    private readonly ConditionalWeakTable<TOwner, TEntry> entries = new();
    private readonly List<(WeakReference<TOwner> Owner, TEntry Entry)> all = [];
    private readonly Action<TEntry> unload;

    public GpuResourceCache(Action<TEntry> unload) => this.unload = unload;

    public int Count => all.Count;

    /// <summary>The owner's entry; a new, empty one (<paramref name="created"/>) the first time it is asked for.</summary>
    public TEntry For(TOwner owner, out bool created)
    {
        created = !entries.TryGetValue(owner, out var entry);
        if (entry is null)
        {
            entry = new TEntry();
            entries.Add(owner, entry);
            all.Add((new WeakReference<TOwner>(owner), entry));
        }

        return entry;
    }

    /// <summary>Frees the entries whose owners are gone.</summary>
    public void Sweep()
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].Owner.TryGetTarget(out _))
            {
                unload(all[i].Entry);
                all.RemoveAt(i);
            }
        }
    }

    /// <summary>Frees at once the entries whose owners are not in <paramref name="used"/>.</summary>
    public void Keep(IReadOnlySet<object> used)
    {
        for (var i = all.Count - 1; i >= 0; i--)
        {
            if (!all[i].Owner.TryGetTarget(out var owner) || !used.Contains(owner))
            {
                if (owner is not null)
                {
                    entries.Remove(owner);
                }

                unload(all[i].Entry);
                all.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var (_, entry) in all)
        {
            unload(entry);
        }

        all.Clear();
    }
}
