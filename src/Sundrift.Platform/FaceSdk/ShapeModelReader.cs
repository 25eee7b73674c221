namespace Sundrift.Platform.FaceSdk;

/// <summary>
/// Decodes the regression-tree shape model's serialised form: variable-length integers,
/// mantissa/exponent floats, length-prefixed vectors and column matrices.
/// Works on the whole file in memory; every read checks the remaining length so a cut file
/// fails with the offset where it ends.
/// </summary>
public sealed class ShapeModelReader
{
    private const int _infinityExponent = 32000;
    private const int _negativeInfinityExponent = 32001;
    private const int _nanExponent = 32002;

    private readonly byte[] _data;

    public ShapeModelReader(byte[] data)
    {
        _data = data;
    }

    public int Position { get; private set; }

    public bool AtEnd => Position >= _data.Length;

    public long ReadInt64()
    {
        var control = ReadByte();
        var size = control & 0x0F;
        if (size > 8 || (control & 0x70) != 0)
        {
            throw new ShapeModelFormatException($"shape model: bad integer control byte 0x{control:X2} at byte {Position - 1}");
        }
        Need(size);
        ulong magnitude = 0;
        for (var i = 0; i < size; i++)
        {
            magnitude |= (ulong)_data[Position + i] << (8 * i);
        }
        Position += size;
        var negative = (control & 0x80) != 0;
        if (magnitude > long.MaxValue && !(negative && magnitude == 1UL << 63))
        {
            throw new ShapeModelFormatException($"shape model: integer out of range at byte {Position - size - 1}");
        }
        return negative ? (long)(0 - magnitude) : (long)magnitude;
    }

    public int ReadInt32()
    {
        var start = Position;
        var value = ReadInt64();
        if (value < int.MinValue || value > int.MaxValue)
        {
            throw new ShapeModelFormatException($"shape model: value {value} at byte {start} does not fit 32 bits");
        }
        return (int)value;
    }

    /// <summary>A count or index: never negative.</summary>
    public int ReadCount(int max)
    {
        var start = Position;
        var value = ReadInt64();
        if (value < 0 || value > max)
        {
            throw new ShapeModelFormatException($"shape model: count {value} at byte {start} is outside 0..{max}");
        }
        return (int)value;
    }

    public double ReadDouble()
    {
        var mantissa = ReadInt64();
        var start = Position;
        var exponent = ReadInt64();
        if (exponent < short.MinValue || exponent > short.MaxValue)
        {
            throw new ShapeModelFormatException($"shape model: float exponent {exponent} at byte {start} is out of range");
        }
        return exponent switch
        {
            _infinityExponent => double.PositiveInfinity,
            _negativeInfinityExponent => double.NegativeInfinity,
            _nanExponent => double.NaN,
            _ => Math.ScaleB(mantissa, (int)exponent),
        };
    }

    public float ReadSingle() => (float)ReadDouble();

    /// <summary>A column matrix of floats; the row count must be <paramref name="rows"/>.</summary>
    public void ReadColumn(Span<float> target)
    {
        var start = Position;
        var rows = ReadInt64();
        var cols = ReadInt64();
        if (rows < 0 && cols < 0)
        {
            rows = -rows;
            cols = -cols;
        }
        if (rows != target.Length || cols != 1)
        {
            throw new ShapeModelFormatException($"shape model: expected a {target.Length} x 1 matrix at byte {start}, found {rows} x {cols}");
        }
        for (var i = 0; i < target.Length; i++)
        {
            target[i] = ReadSingle();
        }
    }

    public void Expect(long expected, long actual, string what, int at)
    {
        if (expected != actual)
        {
            throw new ShapeModelFormatException($"shape model: expected {expected} {what} at byte {at}, found {actual}");
        }
    }

    private byte ReadByte()
    {
        Need(1);
        return _data[Position++];
    }

    private void Need(int count)
    {
        if (Position + count > _data.Length)
        {
            throw new ShapeModelFormatException($"shape model is truncated: {count} more byte(s) needed at byte {Position} of {_data.Length}");
        }
    }
}
