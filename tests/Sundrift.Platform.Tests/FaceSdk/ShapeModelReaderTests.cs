/*
 * Pins down the number encoding of the model file and the errors raised for bad input. The first
 * tests feed hand-made bytes to the reader, from integers through floats to column matrices, each
 * built on the one before. The last test damages the real model file and checks that the parser
 * names the cause.
 */
using Sundrift.Platform.FaceSdk;

namespace Sundrift.Platform.Tests.FaceSdk;

public class ShapeModelReaderTests
{
    /// <summary>
    /// The first byte holds the sign in its top bit and the number of value bytes below it; the
    /// value follows with its lowest byte first. So 02 F4 01 is two bytes, 0xF4 + 256 = 500, and 81
    /// 88 is -136.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x01, 0x00 }, 0L)]
    [InlineData(new byte[] { 0x81, 0x88 }, -136L)]
    [InlineData(new byte[] { 0x02, 0xF4, 0x01 }, 500L)]
    [InlineData(new byte[] { 0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, long.MaxValue)]
    [InlineData(new byte[] { 0x88, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x80 }, long.MinValue)]
    public void Integers(byte[] encoded, long expected)
    {
        var r = new ShapeModelReader(encoded);
        Assert.Equal(expected, r.ReadInt64());
        // Reading must consume exactly the announced bytes, or the next value would start in the
        // wrong place.
        Assert.True(r.AtEnd);
    }

    /// <summary>
    /// The value is mantissa times two to the exponent: 3 and -1 give 1.5, -5 and -2 give -1.25.
    /// Exponents 32000, 32001 and 32002 stand for the two infinities and NaN.
    /// </summary>
    [Theory]
    // mantissa, exponent
    [InlineData(new byte[] { 0x01, 0x03, 0x81, 0x01 }, 1.5)]
    [InlineData(new byte[] { 0x81, 0x05, 0x81, 0x02 }, -1.25)]
    [InlineData(new byte[] { 0x01, 0x00, 0x01, 0x00 }, 0.0)]
    [InlineData(new byte[] { 0x01, 0x00, 0x02, 0x00, 0x7D }, double.PositiveInfinity)]
    [InlineData(new byte[] { 0x01, 0x00, 0x02, 0x01, 0x7D }, double.NegativeInfinity)]
    [InlineData(new byte[] { 0x01, 0x00, 0x02, 0x02, 0x7D }, double.NaN)]
    public void Floats(byte[] encoded, double expected)
    {
        // Assert.Equal treats NaN as equal to NaN, so the last case needs no test of its own.
        Assert.Equal(expected, new ShapeModelReader(encoded).ReadDouble());
    }

    [Fact]
    public void Column_matrix_in_current_and_old_form()
    {
        // -2 rows, -1 column (current form), then 1.0 and -2.0; then 2 x 1 in the old form.
        byte[] data = [0x81, 0x02, 0x81, 0x01, 0x01, 0x01, 0x01, 0x00, 0x81, 0x01, 0x01, 0x01,
                       0x01, 0x02, 0x01, 0x01, 0x01, 0x03, 0x01, 0x00, 0x01, 0x00, 0x01, 0x00];
        var r = new ShapeModelReader(data);
        var column = new float[2];
        r.ReadColumn(column);
        Assert.Equal([1f, -2f], column);
        // The same reader goes on where the first matrix ended, so this also checks that the first
        // read stopped at the right byte.
        r.ReadColumn(column);
        Assert.Equal([3f, 0f], column);
        // The matrix has two rows, and a target of another length must be refused, not partly
        // filled.
        Assert.Throws<ShapeModelFormatException>(() => new ShapeModelReader(data).ReadColumn(new float[3]));
    }

    /// <summary>
    /// In turn: two bytes announced but one present, a count of nine where a long holds eight, and
    /// a mantissa with no exponent after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x02, 0x01 })]
    [InlineData(new byte[] { 0x09, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 0x01, 0x03 })]
    public void Cut_or_malformed_values_are_refused(byte[] encoded)
    {
        Assert.Throws<ShapeModelFormatException>(() => new ShapeModelReader(encoded).ReadDouble());
    }

    [Fact]
    public void Truncated_or_altered_model_file_is_refused_with_a_clear_error()
    {
        var bytes = File.ReadAllBytes(TestModel.Path);

        var cut = Assert.Throws<ShapeModelFormatException>(() => ShapeModel.Parse(bytes[..(bytes.Length - 3)]));
        Assert.Contains("truncated", cut.Message);

        var version = (byte[])bytes.Clone();
        // Byte 0 is the length of the first integer, so byte 1 is its value, the format version.
        version[1] = 2;
        Assert.Contains("version", Assert.Throws<ShapeModelFormatException>(() => ShapeModel.Parse(version)).Message);

        // The two extra bytes stay zero. The model itself is complete, so the parser must also
        // check that nothing follows it.
        var trailing = new byte[bytes.Length + 2];
        bytes.CopyTo(trailing, 0);
        Assert.Contains("unexpected", Assert.Throws<ShapeModelFormatException>(() => ShapeModel.Parse(trailing)).Message);
    }
}
