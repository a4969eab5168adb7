using Vornhaus.Platform.Analytics;

namespace Vornhaus.Platform.Tests.Analytics;

/// <summary>The collector's acknowledgement: how many events of the batch it stored, whatever it says.</summary>
public class CollectorAnswerTests
{
    [Theory]
    [InlineData("{\"Stored\":4,\"Duplicate\":false}", 10, 4)]
    [InlineData("{\"Stored\":0,\"Duplicate\":true}", 10, 0)]
    [InlineData("{\"Stored\":99}", 10, 10)]
    [InlineData("{\"Stored\":-3}", 10, 0)]
    [InlineData("{\"Stored\":2147483647}", 0, 0)]
    [InlineData("{\"Stored\":null}", 10, 0)]
    [InlineData("{\"Stored\":true}", 10, 0)]
    [InlineData("{\"Stored\":\"5\"}", 10, 0)]
    [InlineData("{\"Stored\":1e40}", 10, 0)]
    [InlineData("[5]", 10, 0)]
    [InlineData("5", 10, 0)]
    [InlineData("null", 10, 0)]
    [InlineData("", 10, 0)]
    [InlineData("Bad Gateway", 10, 0)]
    public void The_stored_count_is_read_only_from_a_count_in_an_object_and_never_exceeds_the_batch(string answer, int sent, int stored)
    {
        // An answer of another shape used to throw out of the delivery step.
        Assert.Equal(stored, DesktopAnalytics.StoredIn(answer, sent));
    }
}
