namespace Velumbra.Service.Push;

/// <summary>
/// The event streams this process holds, bounded three ways: a few per installation and per client address (a new
/// one closes the oldest, so a client reconnecting past a dead connection is never refused), and a cap on all of
/// them below what the process can hold, past which a new stream is refused. Streams are this process's own
/// connections, so the count lives here, not in the database.
/// </summary>
internal sealed class OpenStreams(CompanionOptions options)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<Guid, LinkedList<Lease>> _byInstallation = [];
    private readonly Dictionary<string, LinkedList<Lease>> _byAddress = [];
    private int _count;

    public int Count
    {
        get
        {
            lock (_gate)
                return _count;
        }
    }

    /// <summary>Takes a place for a new stream, closing what it pushes out; null when every place is taken.</summary>
    public Lease? TryOpen(Guid installation, string address)
    {
        var closing = new List<Lease>();
        Lease lease;
        lock (_gate)
        {
            var sameInstallation = List(_byInstallation, installation);
            var sameAddress = List(_byAddress, address);
            while (sameInstallation.Count >= options.EventStreamsPerInstallation)
                closing.Add(Remove(sameInstallation.First!.Value));
            while (sameAddress.Count >= options.EventStreamsPerAddress)
                closing.Add(Remove(sameAddress.First!.Value));
            if (_count >= options.MaxEventStreams)
                return null;
            lease = new Lease(this, installation, address);
            lease.ByInstallation = sameInstallation.AddLast(lease);
            lease.ByAddress = sameAddress.AddLast(lease);
            _count++;
        }

        foreach (var pushedOut in closing)
            pushedOut.Close();
        return lease;
    }

    private static LinkedList<Lease> List<TKey>(Dictionary<TKey, LinkedList<Lease>> index, TKey key) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list))
            index[key] = list = new LinkedList<Lease>();
        return list;
    }

    // Under the gate. Empty lists go, so a stream of ever-new installation ids leaves nothing behind.
    private Lease Remove(Lease lease)
    {
        if (lease.ByInstallation is null)
            return lease;
        Drop(_byInstallation, lease.Installation, lease.ByInstallation);
        Drop(_byAddress, lease.Address, lease.ByAddress!);
        lease.ByInstallation = lease.ByAddress = null;
        _count--;
        return lease;
    }

    private static void Drop<TKey>(Dictionary<TKey, LinkedList<Lease>> index, TKey key, LinkedListNode<Lease> node) where TKey : notnull
    {
        var list = node.List!;
        list.Remove(node);
        if (list.Count == 0)
            index.Remove(key);
    }

    /// <summary>One stream's place; <see cref="PushedOut"/> fires when a newer stream took it.</summary>
    internal sealed class Lease(OpenStreams owner, Guid installation, string address) : IDisposable
    {
        private readonly CancellationTokenSource _pushedOut = new();

        public Guid Installation { get; } = installation;
        public string Address { get; } = address;
        public CancellationToken PushedOut => _pushedOut.Token;
        internal LinkedListNode<Lease>? ByInstallation { get; set; }
        internal LinkedListNode<Lease>? ByAddress { get; set; }

        internal void Close() => _pushedOut.Cancel();

        // The source is not disposed: a newer stream may push this one out while it ends, and it holds no timer.
        public void Dispose()
        {
            lock (owner._gate)
                owner.Remove(this);
        }
    }
}
