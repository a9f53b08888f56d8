namespace Lanelight.Tests.Persistence;

/// <summary>
/// A temporary save file on a disk that misbehaves: it fills up after some bytes, or it hangs on the first
/// write until the test lets it go. Everything else goes to the real file.
/// </summary>
internal sealed class FaultyDisk
{
    private readonly ManualResetEventSlim _entered = new();
    private readonly ManualResetEventSlim _released = new();
    private int _opened;

    /// <summary>Bytes each file takes before the disk reports itself full; null for no limit.</summary>
    public int? FullAfterBytes { get; init; }

    /// <summary>The first write hangs until <see cref="Release"/>.</summary>
    public bool HangOnFirstWrite { get; init; }

    /// <summary>A hung write gave up waiting: whoever should have released it was itself stuck.</summary>
    public bool HangTimedOut { get; private set; }

    public int FilesOpened => Volatile.Read(ref _opened);

    public Stream Open(string path)
    {
        bool first = Interlocked.Increment(ref _opened) == 1;
        return new FaultyStream(this, new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None), first && HangOnFirstWrite);
    }

    public bool WaitUntilHung(TimeSpan timeout) => _entered.Wait(timeout);

    public void Release() => _released.Set();

    private sealed class FaultyStream(FaultyDisk disk, FileStream inner, bool hang) : Stream
    {
        private long _written;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (hang)
            {
                hang = false;
                disk._entered.Set();
                if (!disk._released.Wait(TimeSpan.FromMinutes(1))) disk.HangTimedOut = true;
            }
            if (disk.FullAfterBytes is int limit && _written + buffer.Length > limit)
            {
                int fits = (int)Math.Max(0, limit - _written);
                inner.Write(buffer[..fits]);
                _written += fits;
                inner.Flush();
                throw new IOException("No space left on device");
            }
            inner.Write(buffer);
            _written += buffer.Length;
        }

        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
