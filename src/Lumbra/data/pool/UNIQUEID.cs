using System.Globalization;
using Lumbra.Engine;

namespace Quorvel.Pool;

/// <summary>
/// A pooled object's 64-bit handle: category (bits 56-63), type (48-55), index (32-47) and a serial
/// (0-31) that changes whenever the object is woken, so a handle kept from before goes stale.
/// </summary>
public struct UNIQUEID : IEquatable<UNIQUEID>
{
    public const ulong MASK_CATEGORY = 18374686479671623680UL;
    public const ulong MASK_TYPE = 71776119061217280UL;
    public const ulong MASK_INDEX = 281470681743360UL;
    public const ulong MASK_ID = 4294967295UL;

    public static readonly UNIQUEID ZERO = default;

    // Process-wide source of serials.
    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalFlashId { public uint value; }

    private static uint flashId
    {
        get => EngineContext.Current.Local<LocalFlashId>().value;
        set => EngineContext.Current.Local<LocalFlashId>().value = value;
    }

    private ulong _num;

    public static ulong CATEGORYBIT(int category) => (ulong)(byte)category << 56;
    public static ulong TYPEBIT(int type) => (ulong)(byte)type << 48;
    public static ulong INDEXBIT(int index) => (ulong)(ushort)index << 32;

    public static UNIQUEID Create(ulong num) => new() { _num = num };

    public readonly byte category => (byte)(_num >> 56);
    public readonly byte type => (byte)(_num >> 48);

    public ushort index
    {
        readonly get => (ushort)(_num >> 32);
        set => _num = (_num & ~MASK_INDEX) | INDEXBIT(value);
    }

    public readonly uint id => (uint)_num;
    public readonly ulong num => _num;

    /// <summary>A new serial from the process-wide counter.</summary>
    public void Update()
    {
        flashId++;
        _num = (_num & ~MASK_ID) | flashId;
    }

    public readonly bool Equals(UNIQUEID other) => _num == other._num;
    public override readonly bool Equals(object? obj) => obj is UNIQUEID other && Equals(other);
    public override readonly int GetHashCode() => (int)(uint)_num;
    public override readonly string ToString() => _num.ToString(CultureInfo.InvariantCulture);
    public static bool operator ==(UNIQUEID a, UNIQUEID b) => a._num == b._num;
    public static bool operator !=(UNIQUEID a, UNIQUEID b) => a._num != b._num;
}
