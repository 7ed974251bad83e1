using Marrowick.Engine.Host;

namespace Marrowick.Engine;

/// <summary>
/// The pictures the engine keeps by key: built-ins, and what the game takes from asset bundles. Each screen change
/// opens a new round; a short while after it (<see cref="SweepDelay"/>, or at the next change if that comes first)
/// every picture that no node in the tree can show and that nobody asked for in the round is released. A released
/// picture's <see cref="Sprite"/> stays valid: it keeps its size, and its texture is made again from the source
/// the first time something draws it. Game thread only.
/// </summary>
public sealed partial class SpriteCache
{
    /// <summary>Long enough for a new screen's own waits (the header, its first data) to ask for their pictures.</summary>
    public static readonly TimeSpan SweepDelay = TimeSpan.FromSeconds(1);

    private readonly GameEngine _engine;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<Entry> _released = [];
    private int _round = 1;
    private int _sweepTicket;
    private bool _sweepPending;

    internal SpriteCache(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Off keeps every picture for the run (a benchmark's comparison); on by default.</summary>
    public bool Sweeping { get; set; } = true;

    /// <summary>Pictures with a texture now.</summary>
    public int LoadedCount { get; private set; }

    /// <summary>Pixels of those textures (four bytes each on the GPU).</summary>
    public long LoadedPixels { get; private set; }

    /// <summary>Textures made again for a released picture (a screen come back to, or a picture held past its screen).</summary>
    public int Reloads { get; private set; }

    /// <summary>
    /// Of <see cref="Reloads"/>, those of a picture released by the sweep of the same screen visit: it was still
    /// wanted, held somewhere the sweep does not see. Zero when screen changes keep what the next screen uses.
    /// </summary>
    public int EagerReloads { get; private set; }

    /// <summary>Textures released by sweeps.</summary>
    public int Releases { get; private set; }

    /// <summary>
    /// The picture under <paramref name="key"/>, made from <paramref name="source"/> on the first request and kept;
    /// null (remembered) when the source has no bytes or they cannot be decoded. Asking counts as using it this round.
    /// </summary>
    public Sprite? Get(string key, Func<byte[]?> source, string? name = null)
    {
        _engine.CheckThread();
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.Round = _round;
            return entry.Sprite;
        }

        entry = new Entry(this, name ?? key, source) { Round = _round };
        _entries[key] = entry;
        if (source() is { } png && _engine.Services.Textures.Load(entry.Name, png) is { } texture)
        {
            entry.Texture = texture;
            entry.Sprite = new Sprite(texture, entry.Name, slot: entry);
            Counted(entry, +1);
        }

        return entry.Sprite;
    }

    /// <summary>Keeps a picture through the coming sweep (a component with pictures it is not showing yet).</summary>
    public void Keep(Sprite? sprite)
    {
        if (sprite?.Slot is { } slot)
        {
            slot.Round = _round;
        }
    }

    /// <summary>
    /// Releases the picture's texture for good and forgets its key (its bundle was unloaded): it draws nothing from
    /// now on. A failure of the host's release is thrown.
    /// </summary>
    public void Forget(Sprite? sprite)
    {
        if (sprite?.Slot is not { } slot || slot.Gone)
        {
            return;
        }

        slot.Gone = true;
        foreach (var (key, entry) in _entries)
        {
            if (entry == slot)
            {
                _entries.Remove(key);
                break;
            }
        }

        Release(slot);
    }

    /// <summary>Runs the pending sweep now (tests and benchmarks that want the settled figure).</summary>
    public void SweepNow()
    {
        _engine.CheckThread();
        _sweepPending = false;
        Sweep();
    }

    // Before a screen is discarded: the round that began at the last change ends here if its sweep has not run, and
    // what the leaving screen used is noted for its next opening.
    internal void BeforeChange(string? leaving)
    {
        if (_sweepPending)
        {
            SweepNow();
        }

        Remember(leaving);
        _round++;
    }

    internal void AfterChange()
    {
        var ticket = ++_sweepTicket;
        _sweepPending = true;
        FireAndForget.Run(async () =>
        {
            await _engine.Scheduler.Seconds(SweepDelay.TotalSeconds, _engine.Lifetime);
            if (ticket == _sweepTicket && _sweepPending)
            {
                _sweepPending = false;
                Sweep();
            }
        }, "picture sweep");
    }

    private void Sweep()
    {
        if (!Sweeping)
        {
            return;
        }

        Mark(_engine.Root);
        foreach (var entry in _entries.Values)
        {
            // A picture made ready for the screen about to open stays for it.
            if (entry.Texture is not null && entry.Round != _round && entry.Ahead <= _round)
            {
                _released.Add(entry);
            }
        }

        foreach (var entry in _released)
        {
            try
            {
                Release(entry);
                entry.ReleasedRound = _round;
                Releases++;
            }
            catch (Exception e)
            {
                // Keeping a texture too long is harmless; an exception line would send the player to the title.
                Log.Warning($"画像を解放できませんでした: {entry.Name} ({e.Message})");
            }
        }

        _released.Clear();
    }

    private void Mark(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].KeepSprites(this);
        }

        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Mark(children[i]);
        }
    }

    private void Release(Entry entry)
    {
        if (entry.Texture is not { } texture)
        {
            return;
        }

        entry.Texture = null;
        Counted(entry, -1);
        _engine.Services.Textures.Unload(texture);
    }

    private void Counted(Entry entry, int sign)
    {
        LoadedCount += sign;
        LoadedPixels += sign * (long)entry.Sprite!.Source.Width * (long)entry.Sprite.Source.Height;
    }

    private TextureHandle? Reload(Entry entry)
    {
        if (entry.Gone || GameEngine.Current != _engine)
        {
            return null;
        }

        entry.Round = _round;
        if (entry.Source() is { } png && _engine.Services.Textures.Load(entry.Name, png) is { } texture)
        {
            entry.Texture = texture;
            Reloads++;
            if (entry.ReleasedRound == _round)
            {
                EagerReloads++;
            }

            Counted(entry, +1);
            return texture;
        }

        // No bytes any more: draw nothing rather than try again every frame.
        entry.Gone = true;
        return null;
    }

    internal sealed class Entry(SpriteCache cache, string name, Func<byte[]?> source)
    {
        public string Name { get; } = name;

        public Func<byte[]?> Source { get; } = source;

        public TextureHandle? Texture { get; set; }

        public Sprite? Sprite { get; set; }

        public int Round { get; set; }

        public int ReleasedRound { get; set; }

        /// <summary>The round of the screen this picture was made ready for ahead of its change.</summary>
        public int Ahead { get; set; }

        public bool Gone { get; set; }

        /// <summary>The texture to draw, made again when it was released; null when it cannot be.</summary>
        public TextureHandle? Current()
        {
            if (Texture is { } t)
            {
                Round = cache._round;
                return t;
            }

            return cache.Reload(this);
        }
    }
}
