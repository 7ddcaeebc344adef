using System.Buffers;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Connections;

namespace Velumbra.Service.Hosting;

/// <summary>
/// The blocks the server reads and writes its connections through, larger than its own 4 KB ones: a 540 KB catalogue
/// goes out through 17 blocks instead of 132, and renting, linking and walking them was a quarter of its answer's CPU.
/// Up to <see cref="KeptBytes"/> of returned blocks are kept for reuse; past that they are left to the collector.
/// </summary>
internal sealed class TransportBlocks(int blockBytes) : IMemoryPoolFactory<byte>
{
    public const long KeptBytes = 16 * 1024 * 1024;

    public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new Pool(blockBytes);

    private sealed class Pool(int blockBytes) : MemoryPool<byte>
    {
        private readonly ConcurrentQueue<Block> _free = new();
        private readonly int _kept = (int)(KeptBytes / blockBytes);

        public override int MaxBufferSize => blockBytes;

        public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThan(minBufferSize, blockBytes);
            return _free.TryDequeue(out var block) ? block : new Block(this, blockBytes);
        }

        protected override void Dispose(bool disposing) => _free.Clear();

        private void Return(Block block)
        {
            if (_free.Count < _kept)
                _free.Enqueue(block);
        }

        // Pinned once, as the server's own blocks are, so no send or receive pins it again.
        private sealed class Block(Pool pool, int bytes) : IMemoryOwner<byte>
        {
            public Memory<byte> Memory { get; } = MemoryMarshal.CreateFromPinnedArray(GC.AllocateUninitializedArray<byte>(bytes, pinned: true), 0, bytes);

            public void Dispose() => pool.Return(this);
        }
    }
}
