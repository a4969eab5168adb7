using Vornhaus.Fuzz;

namespace Vornhaus.Game.Tests;

/// <summary>A short seeded run of the readers' fuzz: nothing escapes a reader, nothing unverified is kept.</summary>
public class FuzzTests
{
    public static TheoryData<string> Readers => [.. FuzzReaders.Readers];

    [Theory]
    [MemberData(nameof(Readers))]
    public void Generated_inputs_end_in_a_result_or_a_clear_refusal(string reader)
    {
        var f = FuzzReaders.Run(reader, 400, 7);
        Assert.True(f.Clean, f.FirstFault);
        Assert.Equal(400, f.Accepted + f.Refused);
        // The generators reach both sides of every reader.
        Assert.True(f.Accepted > 0 && f.Refused > 0, $"accepted {f.Accepted}, refused {f.Refused}");
    }
}
