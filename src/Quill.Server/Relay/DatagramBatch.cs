using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quill.Server.Relay;

/// <summary>
/// The datagrams that handling one received datagram produces (a forward to each other device, an answer), sent
/// together: on Linux with one sendmmsg call instead of one system call each, elsewhere one by one. Used by the
/// relay's receive thread only.
/// </summary>
public sealed unsafe class DatagramBatch : IDisposable
{
    public const int Capacity = 32;
    public const int SlotBytes = 8192;
    private const int AddressBytes = 128;

    private readonly Socket _socket;
    private readonly byte[] _data = GC.AllocateUninitializedArray<byte>(Capacity * SlotBytes, pinned: true);
    private readonly byte[] _addresses = GC.AllocateUninitializedArray<byte>(Capacity * AddressBytes, pinned: true);
    private readonly int[] _lengths = new int[Capacity];
    private readonly int[] _addressLengths = new int[Capacity];
    private readonly bool[] _forwarded = new bool[Capacity];
    private readonly SocketAddress[] _targets = new SocketAddress[Capacity];
    private IntPtr _headers;
    private IntPtr _vectors;
    private bool _native = OperatingSystem.IsLinux();
    private int _count;

    public DatagramBatch(Socket socket)
    {
        _socket = socket;
        _headers = Marshal.AllocHGlobal(sizeof(MMsgHdr) * Capacity);
        _vectors = Marshal.AllocHGlobal(sizeof(IoVec) * Capacity);
    }

    /// <summary>Called once per datagram that went out (or failed to), with whether it was a forward.</summary>
    public Action<bool, bool>? Sent { get; set; }

    public void Add(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded)
    {
        if (datagram.Length > SlotBytes || to.Size > AddressBytes)
        {
            SendOne(datagram, to, forwarded);
            return;
        }
        if (_count == Capacity)
        {
            Flush();
        }
        datagram.CopyTo(_data.AsSpan(_count * SlotBytes));
        to.Buffer.Span[..to.Size].CopyTo(_addresses.AsSpan(_count * AddressBytes));
        _lengths[_count] = datagram.Length;
        _addressLengths[_count] = to.Size;
        _forwarded[_count] = forwarded;
        _targets[_count] = to;
        _count++;
    }

    public void Flush()
    {
        if (_count == 0)
        {
            return;
        }
        if (_native)
        {
            try
            {
                FlushNative();
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                _native = false;
            }
        }
        if (!_native)
        {
            for (var i = 0; i < _count; i++)
            {
                SendOne(_data.AsSpan(i * SlotBytes, _lengths[i]), _targets[i], _forwarded[i]);
            }
        }
        Array.Clear(_targets, 0, _count);
        _count = 0;
    }

    private void FlushNative()
    {
        var headers = (MMsgHdr*)_headers;
        var vectors = (IoVec*)_vectors;
        fixed (byte* data = _data)
        fixed (byte* addresses = _addresses)
        {
            for (var i = 0; i < _count; i++)
            {
                vectors[i] = new IoVec { Base = data + i * SlotBytes, Length = (nuint)_lengths[i] };
                headers[i] = new MMsgHdr
                {
                    Header = new MsgHdr
                    {
                        Name = addresses + i * AddressBytes,
                        NameLength = (uint)_addressLengths[i],
                        Vectors = vectors + i,
                        VectorCount = 1,
                    },
                };
            }
            var fd = (int)_socket.Handle;
            var done = 0;
            while (done < _count)
            {
                var n = SendMMsg(fd, headers + done, (uint)(_count - done), 0);
                if (n <= 0)
                {
                    // The first of the rest could not go (an error for that address): count it and go on.
                    Sent?.Invoke(_forwarded[done], false);
                    done++;
                    continue;
                }
                for (var i = 0; i < n; i++)
                {
                    Sent?.Invoke(_forwarded[done + i], true);
                }
                done += n;
            }
        }
    }

    private void SendOne(ReadOnlySpan<byte> datagram, SocketAddress to, bool forwarded)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, to);
            Sent?.Invoke(forwarded, true);
        }
        catch (SocketException)
        {
            Sent?.Invoke(forwarded, false);
        }
    }

    public void Dispose()
    {
        // The host may dispose the relay more than once (as a singleton and as a hosted service).
        Marshal.FreeHGlobal(Interlocked.Exchange(ref _headers, IntPtr.Zero));
        Marshal.FreeHGlobal(Interlocked.Exchange(ref _vectors, IntPtr.Zero));
    }

    [DllImport("libc", EntryPoint = "sendmmsg", SetLastError = true)]
    private static extern int SendMMsg(int socket, MMsgHdr* messages, uint count, int flags);

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Vectors;
        public nuint VectorCount;
        public IntPtr Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }
}
