namespace Vornhaus.Video.Tests;

/// <summary>
/// Test classes that start decoder processes of the test process run one after another: some count the test
/// process's decoder children.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DecoderProcessCollection
{
    public const string Name = "Decoder processes";
}
