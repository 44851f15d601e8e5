using System.Buffers;
using System.Collections.Concurrent;
using ICSharpCode.SharpZipLib.BZip2;

namespace Framework.DTGEN;

/// <summary>
/// One bzip2 block of a patch, read front to back. Threaded, a worker inflates ahead into a few pieces of
/// <see cref="BinaryPatchUtility.BufferSize"/> bytes that the reader takes in order, so inflating overlaps
/// the reader's own work and memory stays at those pieces. A block that does not inflate, or ends before
/// the reader is done, is a corrupt patch, reported when the reader gets there.
/// </summary>
internal sealed class BlockInflater : IDisposable
{
    private const int PiecesAhead = 3;

    private readonly Stream _compressed;
    private readonly BlockingCollection<Piece>? _full;
    private readonly BlockingCollection<byte[]>? _free;
    private readonly CancellationTokenSource? _stop;
    private readonly Thread? _worker;
    private readonly byte[][] _pieces = [];
    private BZip2InputStream? _inline;
    private volatile Exception? _fault;
    private byte[]? _current;
    private int _offset, _count;

    private readonly record struct Piece(byte[] Buffer, int Count);

    /// <param name="patch">The patch, positioned at the block; owned from here on.</param>
    /// <param name="length">The block's compressed length, or -1 when it runs to the end of the patch.</param>
    public BlockInflater(Stream patch, long length, bool threaded)
    {
        _compressed = new WindowStream(patch, length);
        if (!threaded) return;
        _full = new BlockingCollection<Piece>(PiecesAhead);
        _free = new BlockingCollection<byte[]>();
        // Pooled: a merge applies many small patches, and fresh 1 MiB arrays for each would churn the large-object heap.
        _pieces = new byte[PiecesAhead + 1][];
        for (var i = 0; i < _pieces.Length; i++) _free.Add(_pieces[i] = ArrayPool<byte>.Shared.Rent(BinaryPatchUtility.BufferSize));
        _stop = new CancellationTokenSource();
        _worker = new Thread(InflateAhead) { IsBackground = true, Name = "PatchInflate" };
        _worker.Start();
    }

    /// <summary>Fills <paramref name="destination"/> with the next inflated bytes.</summary>
    public void ReadExactly(Span<byte> destination)
    {
        if (_worker is null)
        {
            ReadInline(destination);
            return;
        }
        while (destination.Length > 0)
        {
            if (_offset == _count && !NextPiece()) throw BinaryPatchUtility.Corrupt(_fault);
            var n = Math.Min(destination.Length, _count - _offset);
            _current.AsSpan(_offset, n).CopyTo(destination);
            _offset += n;
            destination = destination[n..];
        }
    }

    /// <summary>
    /// Inflates what is left of the block, so its checksums are checked; bytes the patch did not use are
    /// allowed (the reference reader ignores them), a block that fails to inflate is corrupt.
    /// </summary>
    public void ReadToEnd()
    {
        if (_worker is null)
        {
            try
            {
                _inline ??= new BZip2InputStream(_compressed) { IsStreamOwner = false };
                Span<byte> sink = stackalloc byte[4096];
                while (_inline.Read(sink) > 0) { }
            }
            catch (Exception e)
            {
                throw BinaryPatchUtility.Corrupt(e);
            }
            return;
        }
        while (NextPiece()) { }
        if (_fault is not null) throw BinaryPatchUtility.Corrupt(_fault);
    }

    private void ReadInline(Span<byte> destination)
    {
        try
        {
            _inline ??= new BZip2InputStream(_compressed) { IsStreamOwner = false };
            if (_inline.ReadAtLeast(destination, destination.Length, throwOnEndOfStream: false) == destination.Length) return;
        }
        catch (Exception e)
        {
            throw BinaryPatchUtility.Corrupt(e);
        }
        throw BinaryPatchUtility.Corrupt();
    }

    private bool NextPiece()
    {
        if (_current != null) _free!.Add(_current);
        _current = null;
        _offset = _count = 0;
        if (!_full!.TryTake(out var piece, Timeout.Infinite)) return false;
        _current = piece.Buffer;
        _count = piece.Count;
        return true;
    }

    private void InflateAhead()
    {
        var token = _stop!.Token;
        try
        {
            using var inflated = new BZip2InputStream(_compressed) { IsStreamOwner = false };
            while (true)
            {
                var buffer = _free!.Take(token);
                var n = inflated.ReadAtLeast(buffer.AsSpan(0, BinaryPatchUtility.BufferSize), BinaryPatchUtility.BufferSize, throwOnEndOfStream: false);
                if (n > 0) _full!.Add(new Piece(buffer, n), token);
                if (n < BinaryPatchUtility.BufferSize) break;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Any failure of the decoder on bad data (its own, an index out of range, an early end).
            _fault = e;
        }
        finally
        {
            _full!.CompleteAdding();
        }
    }

    public void Dispose()
    {
        if (_worker != null)
        {
            _stop!.Cancel();
            _worker.Join();
            _stop.Dispose();
            _full!.Dispose();
            _free!.Dispose();
            // The worker has stopped, so no piece is in use any more.
            foreach (var piece in _pieces) ArrayPool<byte>.Shared.Return(piece);
        }
        _inline?.Dispose();
        _compressed.Dispose();
    }

    /// <summary>A read-only window of the patch from its current position, read in large pieces.</summary>
    private sealed class WindowStream(Stream inner, long length) : Stream
    {
        private readonly byte[] _buffer = new byte[64 * 1024];
        private long _left = length < 0 ? long.MaxValue : length;
        private int _offset, _count;

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int ReadByte()
        {
            if (_offset == _count && !Fill()) return -1;
            return _buffer[_offset++];
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            if (destination.Length == 0) return 0;
            if (_offset == _count && !Fill()) return 0;
            var n = Math.Min(destination.Length, _count - _offset);
            _buffer.AsSpan(_offset, n).CopyTo(destination);
            _offset += n;
            return n;
        }

        private bool Fill()
        {
            if (_left == 0) return false;
            var n = inner.Read(_buffer, 0, (int)Math.Min(_buffer.Length, _left));
            _left -= n;
            _offset = 0;
            _count = n;
            return n > 0;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
