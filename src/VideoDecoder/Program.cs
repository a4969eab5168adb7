using Vornhaus.Video.OutOfProcess;

// Decodes the game's video clips, beside its window, over standard input and output: the game never loads
// the decoding libraries, and a clip that crashes the decoder takes only this process down.
try
{
    return ClipServer.Run(args, Console.OpenStandardInput(), Console.OpenStandardOutput());
}
catch (IOException)
{
    // The game closed the pipes while we wrote.
    return ClipServer.ExitFailed;
}
