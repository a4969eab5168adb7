/*
 * Times three steps of answering a request on their own, with no server, socket or database
 * running. The inputs are static fields built once, so their construction stays out of the
 * measured time. Each method returns what it computed, which keeps the JIT from dropping the work
 * as unused.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vornhaus.Backend.Protocol;
using Vornhaus.Backend.Service;
using Vornhaus.Backend.Storage;

namespace Vornhaus.Backend.Bench;

/// <summary>The per-request work outside the network: reading the form, hashing the signature, encoding answers.</summary>
[MemoryDiagnoser]
public class MicroBenchmarks
{
    private static readonly byte[] ProjectForm = Encoding.ASCII.GetBytes(
        $"ProjectId=7&Signature={BackendOptions.DefaultDemoSignature}&Version=1.0.3&Platform=Google");

    private static readonly RequestLimits Limits = new();

    /// <summary>
    /// Integer division gives five listings to each number: i from 0 to 4 yields 21 and i from 15
    /// to 19 yields 24.
    /// </summary>
    private static readonly CreativeListing[] Listings = [.. Enumerable.Range(0, 20).Select(i =>
        new CreativeListing("Ocean Drift", 21 + (i / 5), AdType.ICON, $"{21 + (i / 5)}/icon.png", "https://play.google.com/store/apps/details?id=com.palewind.oceandrift"))];

    [Benchmark]
    public int ParseProjectForm()
    {
        var fields = FormReader.Parse(ProjectForm, Limits).Fields!;
        var reader = new FieldReader(fields, Limits);
        reader.Int32("ProjectId", out var id, out _);
        reader.Signature(out _, out _);
        reader.Platform(out var platform, out _);
        return id + (int)platform;
    }

    [Benchmark]
    public SignatureHash HashSignature() => SignatureHash.Of(BackendOptions.DefaultDemoSignature);

    [Benchmark]
    public byte[] EncodeCreativeList() => AnswerWriter.Creatives(Listings);
}
