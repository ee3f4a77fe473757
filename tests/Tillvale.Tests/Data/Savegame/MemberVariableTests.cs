/*
 * Pins down the bytes that MemberVariable writes and how it matches stored fields by name when it
 * reads them back, with small classes whose properties serve as the fields.
 */
using System.Text;
using Tillvale.Scripts.Basic.Savegame;

namespace Tillvale.Tests.Data.Savegame;

public class MemberVariableTests
{
    public sealed class Sample
    {
        public int A { get; set; }
        public string? B { get; set; }
        public double C { get; set; }
    }

    [Fact]
    public void WritesTheFieldListAndTheValuesOfItsNumberProperties()
    {
        var record = new MemberVariable<Sample>("1", new Sample { A = 5, B = "skip", C = 2.5 });
        Assert.Equal("A,B,C", record.allFieldName);
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, true)) record.Serialize(writer);
        // A length byte precedes each string: 01 31 is "1", and 05 opens "A,B,C". Then follow 5 as
        // a little-endian int and 2.5 as a double; B is listed, but its text is not written.
        Assert.Equal("0131" + "05412C422C43" + "05000000" + "0000000000000440", Convert.ToHexString(buffer.ToArray()));
    }

    /// <summary>
    /// The values stored are 7 and 1.5 in each case. Version "1" leaves B as "kept"; version "0"
    /// brings it back null, and an unknown X before C leaves C at 0.0.
    /// </summary>
    [Theory]
    [InlineData("1", "A,B,C", 7, "kept", 1.5)]
    [InlineData("0", "A,C", 7, null, 1.5)]
    [InlineData("0", "A,X,C", 7, null, 0.0)]
    public void RecordsOfOtherVersionsMatchByName(string storedVersion, string storedFields, int a, string? b, double c)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, Encoding.UTF8, true))
        {
            writer.Write(storedVersion);
            writer.Write(storedFields);
            writer.Write(7);
            writer.Write(1.5);
        }
        // -1 is neither a stored value nor a default, so a number left untouched would show.
        var record = new MemberVariable<Sample>("1", new Sample { A = -1, B = "kept", C = -1 });
        buffer.Position = 0;
        record.Deserialize(new BinaryReader(buffer), "1");
        Assert.Equal((a, b, c), (record.Data.A, record.Data.B, record.Data.C));
    }

    public sealed class Empty;

    [Fact]
    public void RecordOfNothingCannotBeWritten()
    {
        var record = new MemberVariable<Empty>("1", new Empty());
        Assert.Null(record.allFieldName);
        Assert.ThrowsAny<Exception>(() => record.Serialize(new BinaryWriter(new MemoryStream())));
        Assert.ThrowsAny<Exception>(() => new MemberVariable<Sample>(null!, new Sample()).Serialize(new BinaryWriter(new MemoryStream())));
    }
}
