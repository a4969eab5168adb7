using System.Globalization;
using Vornhaus.Fuzz;

// Long fuzz runs of the game's readers of outside JSON and of its picture decoder: prints a Markdown table of the figures.
// Usage: dotnet run --project bench/Fuzz -c Release -- [--inputs N] [--seed S] [--reader NAME]
var inputs = 10_000;
ulong seed = 20261224;
string? only = null;
for (var i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--inputs": inputs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed": seed = ulong.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--reader": only = args[++i]; break;
    }
}

Console.WriteLine($"Seed {seed}, {inputs} inputs per reader.");
Console.WriteLine();
Console.WriteLine("| Reader | Inputs | Accepted | Refused | Exceptions escaped | Progress kept from unverified saves | Other faults | Time |");
Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|");
var clean = true;
foreach (var reader in FuzzReaders.Readers.Where(r => only is null || r == only))
{
    var f = FuzzReaders.Run(reader, inputs, seed);
    clean &= f.Clean;
    var kept = reader is "save file" or "purchase ledger" ? f.KeptUnverified.ToString(CultureInfo.InvariantCulture) : "-";
    Console.WriteLine($"| {f.Reader} | {f.Inputs} | {f.Accepted} | {f.Refused} | {f.Exceptions} | {kept} | {f.OtherFaults} | {f.Elapsed.TotalSeconds:F1} s |");
    if (f.FirstFault is not null)
    {
        Console.Error.WriteLine(reader + ": first fault: " + f.FirstFault);
    }
}

Console.WriteLine();
Console.WriteLine($"Peak resident size of the run: {FuzzReaders.PeakResidentMb():F1} MB");
return clean ? 0 : 1;
